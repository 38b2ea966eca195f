using Lumio.Voice.Converter.Measure;

namespace Platform.Voice;

/// <summary>
/// A development aid: keeps what was played (mono, the two channels averaged) and writes it as a WAV file every
/// second and at the end, so a test can measure what the listener heard. Only made when asked for.
/// </summary>
public sealed class PlaybackTap(string path, int sampleRate) : IDisposable
{
    /// <summary>The environment variable naming the file; unset, nothing is kept.</summary>
    public const string ENV = "LUMIO_VOICE_PLAYBACK_WAV";
    // two minutes at most, then the tap stops growing (it is rewritten whole every second)
    private const int MAX_SECONDS = 120;

    private readonly List<float> mSamples = [];
    private int mWritten;

    public string Path { get; } = path;

    public static PlaybackTap? FromEnvironment(int sampleRate) =>
        Environment.GetEnvironmentVariable(ENV) is { Length: > 0 } path ? new PlaybackTap(path, sampleRate) : null;

    public void Add(ReadOnlySpan<float> interleavedStereo)
    {
        if (mSamples.Count >= MAX_SECONDS * sampleRate)
            return;
        for (var i = 0; i + 1 < interleavedStereo.Length; i += 2)
            mSamples.Add((interleavedStereo[i] + interleavedStereo[i + 1]) * 0.5f);
        if (mSamples.Count - mWritten >= sampleRate)
            Flush();
    }

    public void Flush()
    {
        mWritten = mSamples.Count;
        try
        {
            WavFile.Write(Path, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mSamples), sampleRate);
        }
        catch (IOException)
        {
            // a development aid never stops the voice
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public void Dispose() => Flush();
}
