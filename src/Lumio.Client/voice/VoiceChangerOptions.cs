namespace Voice;

/// <summary>The record posted with <c>MsgType.VoiceChangerOptions</c>: the user's voice and the voice to sound like.</summary>
public sealed class VoiceChangerOptions
{
    public VoiceSourceType mSourceType;
    public VoiceTargetType mTargetType;

    /// <summary>Pitch and formant factors of an option; null for a target outside the table (the current factors stay).</summary>
    public static (float Pitch, float Formant)? GetParams(VoiceSourceType source, VoiceTargetType target)
    {
        var female = source == VoiceSourceType.Female;
        return target switch
        {
            VoiceTargetType.Original => (1f, 1f),
            VoiceTargetType.Female => female ? (1f, 1f) : (2.9f, 1.45f),
            VoiceTargetType.LittleGirl => female ? (1.15f, 1.2f) : (4.05f, 1.6f),
            VoiceTargetType.Male => female ? (0.35f, 0.75f) : (1f, 1f),
            VoiceTargetType.LittleBoy => female ? (0.95f, 0.75f) : (2.5f, 1.4f),
            _ => null,
        };
    }
}
