using Lumio.Client;
using Lumio.Engine.Objects;
using LuAvatars;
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
        AvatarRequests.Create(avatarId, string.Empty, 0, AvatarAnimatorType.Locomotions, AVATAR_LOD_LEVEL.LOD1, false, mOnAvatarCreated);
    }

    public void Release()
    {
        if (!mHasAvatar)
            return;
        mHasAvatar = false;
        AvatarRequests.Release(mAvatarInstanceID);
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
