using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using LuPlayer;
using Msg;

namespace LuAvatars;

/// <summary>
/// The avatar driver of one player object: shows the avatar the participant chose and every
/// frame stands it on the participant's ground point, facing and looking where the participant does.
/// </summary>
public sealed class AvatarCompt
{
    public PlayerInfo? mPlayerInfo;
    public string mCurrentAvatarId = string.Empty;
    public int mLayer;
    public int mAvatarInstanceID;
    public AvatarAnimatorType mAvatarAnimatorType;

    // Whether an avatar was created and not yet released: instance id 0 also names every avatar made without an item.
    private bool mHasAvatar;
    private readonly HandleCallback mOnAvatarCreated;

    public AvatarCompt() => mOnAvatarCreated = OnAvatarCreated;

    public void Init(PlayerInfo? info, AvatarAnimatorType aat)
    {
        if (info is null)
            return;
        mPlayerInfo = info;
        mAvatarAnimatorType = aat;
        mLayer = Layers.NameToLayer(info.IsMainPlayer() ? "MainPlayer" : "Default");
    }

    /// <summary>Replaces the avatar only when the item id differs from the one shown.</summary>
    public void SetAvatar(string id)
    {
        id ??= string.Empty;
        if (id == mCurrentAvatarId)
            return;
        mCurrentAvatarId = id;
        ReleaseAvatar();
        CreateAvatar();
    }

    public void Update(float delta)
    {
        if (mPlayerInfo is not { } info || !mHasAvatar)
            return;
        var pose = LuTools.GetMsgParam();
        if (pose is null)
            return;
        pose.mIntParam1 = mAvatarInstanceID;
        pose.mPosParam1 = info.mPositionPickedFoot;
        pose.mRotateParam1 = PlayerInfo.Yaw(info.mRotate);
        LuTools.BoardcastEvent(MsgType.AvatarPose, pose);
        var look = LuTools.GetMsgParam();
        if (look is null)
            return;
        look.mIntParam1 = mAvatarInstanceID;
        look.mPosParam1 = info.mPositionPickedHead + Vector3.Transform(Vector3.UnitZ, info.mRotate);
        LuTools.BoardcastEvent(MsgType.AvatarHeadLook, look);
    }

    public void Release() => ReleaseAvatar();

    private void CreateAvatar()
    {
        if (mPlayerInfo is null)
            return;
        AvatarRequests.Create(mCurrentAvatarId, mPlayerInfo.GetGuid(), mLayer, mAvatarAnimatorType, AVATAR_LOD_LEVEL.LOD1, true, mOnAvatarCreated);
    }

    private void ReleaseAvatar()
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
    }
}
