namespace Platform.Voice;

/// <summary>What every voice stream of the client carries: 20 ms frames of mono samples at one rate.</summary>
public static class VoiceFormat
{
    public const int SAMPLE_RATE = 24000;
    public const int FRAME_MS = 20;
    public const int FRAME_LENGTH = SAMPLE_RATE * FRAME_MS / 1000;
}
