namespace Platform.Voice;

/// <summary>How the voice transport finds its devices; set by the app before a room is entered.</summary>
public static class VoiceDevices
{
    /// <summary>A WAV file that stands in for the microphone (the app's --mic-file).</summary>
    public static string? MicFile { get; set; }

    /// <summary>Whether to open the system's audio devices through SDL3; off, the tone and the null sink serve.</summary>
    public static bool UseSystemAudio { get; set; } = true;

    /// <summary>Whether the transport runs its own audio thread; tests turn it off and step frames themselves.</summary>
    public static bool RunAudioThread { get; set; } = true;

    /// <summary>Whether a recording source exists: a stand-in file or a system microphone.</summary>
    public static bool HasRecordingSource(Func<bool> hasMicrophone) => MicFile is not null || hasMicrophone();
}
