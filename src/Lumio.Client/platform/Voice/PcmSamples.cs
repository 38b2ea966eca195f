namespace Platform.Voice;

/// <summary>Float samples (−1..1) to 16-bit PCM and back, rounding and holding the range.</summary>
public static class PcmSamples
{
    public const float SCALE = 32767f;

    public static void ToPcm(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(float.IsFinite(samples[i]) ? samples[i] * SCALE : 0), -SCALE, SCALE);
    }

    public static void ToFloat(ReadOnlySpan<short> pcm, Span<float> samples)
    {
        for (var i = 0; i < pcm.Length; i++)
            samples[i] = pcm[i] / SCALE;
    }
}
