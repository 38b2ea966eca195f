using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;

namespace UI;

/// <summary>
/// The one live model a dialog shows: each creation replaces the last, and the model stands under the
/// anchor the dialog names once the avatar module has made it.
/// </summary>
public sealed class PreviewAvatar
{
    public int mAvatarInstanceID;
    public bool mHasAvatar;

    private readonly Func<Transform?> mParent;
    private readonly HandleCallback mOnAvatarCreated;

    public PreviewAvatar(Func<Transform?> parent)
    {
        mParent = parent;
        mOnAvatarCreated = OnAvatarCreated;
    }

    /// <summary>Releases the model shown and asks for one of <paramref name="avatarId"/> (none for an empty id).</summary>
    public void Replace(string avatarId)
    {
        Release();
        if (string.IsNullOrEmpty(avatarId))
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = avatarId;
        para.mBoolParam1 = false;
        para.mIntParam3 = 1;
        para.mHandleCallback = mOnAvatarCreated;
        LuTools.BoardcastEvent(MsgType.CreateAvatar, para);
    }

    public void Release()
    {
        if (!mHasAvatar)
            return;
        mHasAvatar = false;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = mAvatarInstanceID;
        LuTools.BoardcastEvent(MsgType.ReleaseAvatar, para);
        mAvatarInstanceID = 0;
    }

    private void OnAvatarCreated(int id)
    {
        mAvatarInstanceID = id;
        mHasAvatar = true;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = id;
        para.mEngineObjectParam1 = mParent();
        LuTools.BoardcastEvent(MsgType.AvatarSetParent, para);
    }
}
