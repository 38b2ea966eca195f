namespace Platform.Voice;

/// <summary>
/// Keeps the mixed playback under a ceiling: the gain drops at once to what the loudest sample of the frame needs
/// and recovers slowly, moving smoothly across each frame, so a loud participant is tamed without clicks.
/// </summary>
public sealed class PlaybackLimiter
{
    public const float CEILING = 0.7f;
    // the gain recovers by at most this factor per 20 ms frame (about 6 dB per 0.3 s)
    public const float RELEASE_PER_FRAME = 1.05f;

    private float mGain = 1;

    public float Gain => mGain;

    public void Process(Span<float> interleaved)
    {
        var peak = 0f;
        foreach (var s in interleaved)
            peak = MathF.Max(peak, MathF.Abs(s));
        var target = MathF.Min(1, MathF.Min(mGain * RELEASE_PER_FRAME, peak > CEILING ? CEILING / peak : 1));
        var from = MathF.Min(mGain, target);
        var frames = interleaved.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            // a falling gain is in force from the first sample; a rising one is eased in
            var g = target < mGain ? target : from + (target - from) * (i + 1) / frames;
            interleaved[2 * i] *= g;
            interleaved[2 * i + 1] *= g;
        }
        mGain = target;
    }
}
