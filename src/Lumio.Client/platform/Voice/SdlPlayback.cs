/*
 * Pushes stereo samples into an SDL stream on the default playback device. The audio loop asks
 * WantsFrame whether the stream is running low and passes mixed frames to Write; after Dispose the
 * stream is null, so WantsFrame is false and Write does nothing.
 */
using SDL;

namespace Platform.Voice;

/// <summary>The default playback device through SDL3, fed stereo float frames; it keeps about three frames queued.</summary>
public sealed unsafe class SdlPlayback : IPlaybackSink
{
    public const int QUEUED_FRAMES = 3;

    private readonly int mFrameBytes;
    private SDL_AudioStream* mStream;

    private SdlPlayback(SDL_AudioStream* stream, int frameLength, string name)
    {
        mStream = stream;
        // Two channels of four-byte floats: a 480-sample frame takes 480 * 2 * 4 = 3840 bytes.
        mFrameBytes = frameLength * 2 * sizeof(float);
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// With 3840-byte frames this holds below 11520 queued bytes, or 60 ms at 24 kHz. SDL reports
    /// an error as a negative count, which asks for no frame.
    /// </summary>
    public bool WantsFrame => mStream is not null && SDL3.SDL_GetAudioStreamQueued(mStream) is >= 0 and var queued && queued < QUEUED_FRAMES * mFrameBytes;

    public static SdlPlayback? TryOpen(int sampleRate, int frameLength, out string error)
    {
        var stream = SdlAudio.Open(false, sampleRate, 2, out error);
        if (stream is null)
            return null;
        var name = SDL3.SDL_GetAudioDeviceName(SDL3.SDL_GetAudioStreamDevice(stream)) ?? "speakers";
        return new SdlPlayback(stream, frameLength, name);
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (mStream is null)
            return;
        fixed (float* data = interleavedStereo)
            SDL3.SDL_PutAudioStreamData(mStream, (IntPtr)data, interleavedStereo.Length * sizeof(float));
    }

    public void Dispose()
    {
        if (mStream is null)
            return;
        SDL3.SDL_DestroyAudioStream(mStream);
        mStream = null;
    }
}
