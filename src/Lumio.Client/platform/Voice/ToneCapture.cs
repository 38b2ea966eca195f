namespace Platform.Voice;

/// <summary>A stand-in microphone without a device: a soft hummed vowel at 150 Hz, two syllables a second, so a listener can tell it is live.</summary>
public sealed class ToneCapture(int sampleRate) : ICaptureSource
{
    public const float F0 = 150;
    public const float LEVEL = 0.15f;

    private long mPosition;

    public string Name => "test tone";

    public bool IsPaced => false;

    public bool TryRead(float[] frame)
    {
        for (var i = 0; i < frame.Length; i++, mPosition++)
        {
            var t = (double)mPosition / sampleRate;
            var syllable = Math.Sin(Math.PI * ((t * 2) % 1));
            var s = 0.0;
            for (var h = 1; h <= 8; h++)
                s += Math.Sin(2 * Math.PI * F0 * h * t) / h;
            frame[i] = (float)(s * LEVEL * 0.5 * syllable * syllable);
        }
        return true;
    }

    public void Dispose()
    {
    }
}
