using SDL;

namespace Platform.Voice;

/// <summary>The default recording device through SDL3, as mono float frames at the voice's rate.</summary>
public sealed unsafe class SdlCapture : ICaptureSource
{
    private SDL_AudioStream* mStream;

    private SdlCapture(SDL_AudioStream* stream, string name)
    {
        mStream = stream;
        Name = name;
    }

    public string Name { get; }

    public bool IsPaced => true;

    /// <summary>The default microphone, or null (with the reason) when there is none.</summary>
    public static SdlCapture? TryOpen(int sampleRate, out string error)
    {
        var stream = SdlAudio.Open(true, sampleRate, 1, out error);
        if (stream is null)
            return null;
        var name = SDL3.SDL_GetAudioDeviceName(SDL3.SDL_GetAudioStreamDevice(stream)) ?? "microphone";
        return new SdlCapture(stream, name);
    }

    public bool TryRead(float[] frame)
    {
        if (mStream is null)
            return false;
        var bytes = frame.Length * sizeof(float);
        // a device that went away reports an error here: no frame, and the loop goes on with silence
        if (SDL3.SDL_GetAudioStreamAvailable(mStream) < bytes)
            return false;
        fixed (float* data = frame)
            return SDL3.SDL_GetAudioStreamData(mStream, (IntPtr)data, bytes) == bytes;
    }

    public void Dispose()
    {
        if (mStream is null)
            return;
        SDL3.SDL_DestroyAudioStream(mStream);
        mStream = null;
    }
}
