using System.Numerics;
using System.Text.Json.Serialization;

namespace Lumio.Engine.Animation;

/// <summary>
/// A humanoid clip: per bone, keyed local rotations relative to the rest pose (expressed in the
/// model's axes at rest, so one clip fits every skeleton), plus an offset of the hips in units of
/// the hips' rest height, and events that call a method by name on the animator's object.
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    /// <summary>Length in seconds.</summary>
    public float Length { get; set; } = 1;

    public bool Loop { get; set; } = true;

    public List<BoneCurve> Bones { get; set; } = [];

    /// <summary>Hips offset keys (x, y, z per key) in hips heights; none keeps the hips at rest.</summary>
    public VectorCurve? HipsOffset { get; set; }

    public List<AnimationEvent> Events { get; set; } = [];

    /// <summary>Checks the keys and builds the sampling tables; the loader calls it once.</summary>
    public void Prepare()
    {
        if (!(Length > 0) || !float.IsFinite(Length))
            throw new InvalidDataException($"clip '{Name}' has no positive length");
        foreach (var curve in Bones)
            curve.Prepare(Name);
        HipsOffset?.Prepare(Name);
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Writes this clip's pose at <paramref name="time"/> seconds into <paramref name="pose"/> (unkeyed bones untouched).</summary>
    public void Sample(float time, HumanPose pose)
    {
        foreach (var curve in Bones)
            pose.Rotations[(int)curve.Bone] = curve.Sample(time);
        if (HipsOffset is not null)
            pose.HipsOffset = HipsOffset.Sample(time);
    }
}

/// <summary>Rotation keys of one bone: times in seconds and quaternions (x, y, z, w per key).</summary>
public sealed class BoneCurve
{
    public HumanBodyBones Bone { get; set; }

    public float[] Times { get; set; } = [];

    public float[] Rotations { get; set; } = [];

    [JsonIgnore]
    private Quaternion[] _keys = [];

    internal void Prepare(string clip)
    {
        if (Bone is < 0 or >= HumanBodyBones.LastBone)
            throw new InvalidDataException($"clip '{clip}' keys an unknown bone");
        KeyTimes.Check(Times, clip, Bone.ToString());
        if (Rotations.Length != Times.Length * 4)
            throw new InvalidDataException($"clip '{clip}': {Bone} needs 4 numbers per key");
        _keys = new Quaternion[Times.Length];
        for (var i = 0; i < _keys.Length; i++)
            _keys[i] = Quaternion.Normalize(new Quaternion(Rotations[i * 4], Rotations[i * 4 + 1], Rotations[i * 4 + 2], Rotations[i * 4 + 3]));
    }

    internal Quaternion Sample(float time)
    {
        var (index, t) = KeyTimes.Locate(Times, time);
        return t <= 0 ? _keys[index] : Quaternion.Slerp(_keys[index], _keys[index + 1], t);
    }
}

/// <summary>Vector keys: times in seconds and (x, y, z) per key.</summary>
public sealed class VectorCurve
{
    public float[] Times { get; set; } = [];

    public float[] Values { get; set; } = [];

    internal void Prepare(string clip)
    {
        KeyTimes.Check(Times, clip, "HipsOffset");
        if (Values.Length != Times.Length * 3)
            throw new InvalidDataException($"clip '{clip}': HipsOffset needs 3 numbers per key");
    }

    internal Vector3 Sample(float time)
    {
        var (i, t) = KeyTimes.Locate(Times, time);
        var a = new Vector3(Values[i * 3], Values[i * 3 + 1], Values[i * 3 + 2]);
        if (t <= 0)
            return a;
        var j = i + 1;
        return Vector3.Lerp(a, new Vector3(Values[j * 3], Values[j * 3 + 1], Values[j * 3 + 2]), t);
    }
}

/// <summary>Calls <see cref="Function"/> with <see cref="Parameter"/> on the animator's behaviours when the clip passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string Function { get; set; } = "";

    public string Parameter { get; set; } = "";
}

internal static class KeyTimes
{
    public static void Check(float[] times, string clip, string what)
    {
        if (times.Length == 0)
            throw new InvalidDataException($"clip '{clip}': {what} has no keys");
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] <= times[i - 1]))
                throw new InvalidDataException($"clip '{clip}': {what} key times must rise");
        }
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction toward the next one (0 past the ends).</summary>
    public static (int Index, float Fraction) Locate(float[] times, float time)
    {
        if (time <= times[0])
            return (0, 0);
        var last = times.Length - 1;
        if (time >= times[last])
            return (last, 0);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        return (lo, (time - times[lo]) / (times[hi] - times[lo]));
    }
}
