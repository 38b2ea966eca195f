namespace UI;

public sealed class VoiceInputModel : BaseModel
{
    /// <summary>Whether push-to-talk is held, as the voice module knows it.</summary>
    public static bool IsVoiceEnable() => Voice.VoiceMgr.Inst()?.IsRecording() ?? false;
}
