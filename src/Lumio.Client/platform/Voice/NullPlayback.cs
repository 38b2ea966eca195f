namespace Platform.Voice;

/// <summary>Playback without a device: the mix runs at its pace and goes nowhere (or only to the playback tap).</summary>
public sealed class NullPlayback : IPlaybackSink
{
    public string Name => "no playback device";

    public bool WantsFrame => false;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
    }

    public void Dispose()
    {
    }
}
