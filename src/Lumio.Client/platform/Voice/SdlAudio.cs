/*
 * Hands out SDL audio streams for recording and playback. Open goes through EnsureStarted, which
 * tries to initialise SDL audio at most once per process and answers later calls with the
 * remembered result, then opens and starts a stream on the default device.
 */
using SDL;

namespace Platform.Voice;

/// <summary>SDL3's audio subsystem, started once for the process on first use; a machine without audio just has no devices.</summary>
public static class SdlAudio
{
    private static readonly Lock sLock = new();
    private static bool sTried;
    private static bool sReady;

    public static bool EnsureStarted(out string error)
    {
        lock (sLock)
        {
            error = string.Empty;
            if (sTried)
                return sReady;
            // Set before the attempt, so a failed start is remembered too and not tried again.
            sTried = true;
            try
            {
                sReady = SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                if (!sReady)
                    error = SDL3.SDL_GetError() ?? "unknown error";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // A native SDL library that is missing or does not fit counts as having no audio,
                // so this start reports a reason instead of throwing.
                error = e.Message;
                sReady = false;
            }
            return sReady;
        }
    }

    public static unsafe SDL_AudioStream* Open(bool recording, int sampleRate, int channels, out string error)
    {
        error = string.Empty;
        if (!EnsureStarted(out error))
            return null;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = sampleRate };
        var device = recording ? SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING : SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        var stream = SDL3.SDL_OpenAudioDeviceStream(device, &wanted, null, IntPtr.Zero);
        if (stream is null)
        {
            error = SDL3.SDL_GetError() ?? "unknown error";
            return null;
        }
        // SDL opens the device paused; without this call no samples would flow.
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        return stream;
    }
}
