using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;

namespace LuAvatars;

/// <summary>Receives the clip events of an animated model and turns face changes into bus messages.</summary>
public sealed class AnimCallback : Behaviour
{
    public void OnCallChangeFace(string face)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = face ?? string.Empty;
        para.mEngineObjectParam1 = GameObject;
        LuTools.BoardcastEvent(MsgType.AvatarChangeFace, para);
    }

    // Music cues belong to clips made for another build; they are heard and dropped.
    public void OnCallMusicPlay(string music)
    {
    }
}
