using System.Numerics;

namespace Platform.Voice;

/// <summary>
/// Where a voice seems to come from: full gain up to 1 m from the listener, falling gently with distance and never
/// under 30%; panned by the speaker's direction from the listener's right, never fully into one ear.
/// </summary>
public static class SpatialVoice
{
    public const float FULL_GAIN_DISTANCE = 1;
    public const float MIN_GAIN = 0.3f;
    public const float MAX_PAN = 0.7f;

    public static float DistanceGain(float distance) =>
        !float.IsFinite(distance) ? MIN_GAIN : Math.Clamp(MathF.Sqrt(FULL_GAIN_DISTANCE / MathF.Max(distance, FULL_GAIN_DISTANCE)), MIN_GAIN, 1);

    /// <summary>−1 fully left, 1 fully right, of a speaker at <paramref name="speaker"/> for a listener at <paramref name="listener"/> facing along <paramref name="listenerRight"/> × up.</summary>
    public static float Pan(Vector3 listener, Vector3 listenerRight, Vector3 speaker)
    {
        var to = speaker - listener;
        to.Y = 0;
        var right = listenerRight with { Y = 0 };
        if (to.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f)
            return 0;
        var pan = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(right));
        return float.IsFinite(pan) ? Math.Clamp(pan, -1, 1) : 0;
    }

    /// <summary>Left and right gains: equal power, with the centre at the plain distance gain in both ears.</summary>
    public static (float Left, float Right) Gains(Vector3 listener, Vector3 listenerRight, Vector3 speaker)
    {
        var gain = DistanceGain(Vector3.Distance(listener, speaker));
        var angle = (Pan(listener, listenerRight, speaker) * MAX_PAN + 1) * MathF.PI / 4;
        return (gain * MathF.Sqrt(2) * MathF.Cos(angle), gain * MathF.Sqrt(2) * MathF.Sin(angle));
    }
}
