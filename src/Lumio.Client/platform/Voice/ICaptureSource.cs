namespace Platform.Voice;

/// <summary>Where recorded frames come from: a capture device, a WAV file or a tone.</summary>
public interface ICaptureSource : IDisposable
{
    /// <summary>What the user is told is recording.</summary>
    string Name { get; }

    /// <summary>True when a device paces the frames itself; file and tone sources are paced by the audio loop.</summary>
    bool IsPaced { get; }

    /// <summary>Fills one frame when one is ready; false when none is (a device between frames, or gone).</summary>
    bool TryRead(float[] frame);
}

/// <summary>Where the mixed playback goes: a playback device, or nowhere (the mix still runs, so it can be measured).</summary>
public interface IPlaybackSink : IDisposable
{
    string Name { get; }

    /// <summary>True when the device wants more frames now.</summary>
    bool WantsFrame { get; }

    void Write(ReadOnlySpan<float> interleavedStereo);
}
