using Lumio.Voice.Converter.Measure;

namespace Platform.Voice;

/// <summary>
/// A stand-in microphone that plays a WAV file over and over: any channel count (averaged) and sampling rate
/// (resampled to the voice's), 16/24/32-bit PCM or 32-bit float.
/// </summary>
public sealed class WavFileCapture : ICaptureSource
{
    private readonly float[] mSamples;
    private int mPosition;

    public WavFileCapture(string path, int sampleRate)
    {
        var samples = WavFile.Read(path, out var fileRate);
        if (fileRate is < 8000 or > 192000)
            throw new InvalidDataException($"{path}: sampling rate {fileRate} Hz is not supported");
        mSamples = fileRate == sampleRate ? samples : Resampler.Resample(samples, fileRate, sampleRate);
        if (mSamples.Length == 0)
            throw new InvalidDataException($"{path}: no samples");
        Name = Path.GetFileName(path);
    }

    public string Name { get; }

    public bool IsPaced => false;

    public int Length => mSamples.Length;

    public bool TryRead(float[] frame)
    {
        for (var i = 0; i < frame.Length; i++)
        {
            frame[i] = mSamples[mPosition];
            mPosition = (mPosition + 1) % mSamples.Length;
        }
        return true;
    }

    public void Dispose()
    {
    }
}
