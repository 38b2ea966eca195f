/*
 * Keeps the list of living avatars and serves the create and release messages for them. Init
 * requests the two configurations and builds the level-of-detail manager before any avatar needs
 * them, since OnCreateAvatar passes all three on as they are at that moment. Each frame the
 * avatars update first and the level-of-detail manager after them.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Msg;

namespace LuAvatars;

/// <summary>
/// Creates avatars on request and hands back their instance ids, updates them every frame and
/// releases them; requesters address an avatar only by its id.
/// </summary>
public sealed class AvatarMgr : BaseModule<AvatarMgr>
{
    public readonly List<LuAvatar> mAvatars = [];
    public AvatarConfig? mAvatarConfig;
    public VRMConfig? mVRMConfig;
    public AvatarLODManager? mAvatarLODManager;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.CreateAvatar, OnCreateAvatar);
        AddEventCallback(MsgType.ReleaseAvatar, OnReleaseAvatar);
    }

    public override void Init(string name)
    {
        base.Init(name);
        Resources.RegisterConfig<AvatarConfig>(AvatarConfig.PATH);
        Resources.RegisterConfig<VRMConfig>(VRMConfig.PATH);
        // A missing asset or one of another type leaves the field null, and new avatars are then
        // given that null.
        LuTools.RequestRes(AvatarConfig.PATH, false, obj => mAvatarConfig = obj as AvatarConfig);
        LuTools.RequestRes(VRMConfig.PATH, false, obj => mVRMConfig = obj as VRMConfig);
        mAvatarLODManager = new AvatarLODManager();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // The index loop tolerates a change to the list during an update, where foreach would
        // throw; an avatar appended meanwhile is updated in the same pass.
        for (var i = 0; i < mAvatars.Count; i++)
            mAvatars[i].Update(delta);
        mAvatarLODManager?.Update(delta);
    }

    public override void Release()
    {
        base.Release();
        foreach (var avatar in mAvatars)
            avatar.Release();
        mAvatars.Clear();
        mAvatarLODManager?.Release();
    }

    public LuAvatar? GetAvatar(int id)
    {
        foreach (var avatar in mAvatars)
        {
            if (avatar.GetInstanceID() == id)
                return avatar;
        }
        return null;
    }

    public Quaternion GetAvatarRotation(int id) => GetAvatar(id)?.GetRotation() ?? Quaternion.Identity;

    /// <summary>The model loads within this message, so the avatar is bound before the callback hears its id.</summary>
    private void OnCreateAvatar(MsgParam para)
    {
        // Without a callback nobody could learn the id to release the avatar, so none is made.
        if (para?.mHandleCallback is not { } callback)
            return;
        var resID = para.mStringParam1;
        var guid = para.mStringParam2;
        var layer = para.mIntParam1;
        var animatorType = (AvatarAnimatorType)para.mIntParam2;
        var lodLevel = (AVATAR_LOD_LEVEL)para.mIntParam3;
        var enableHeadIK = para.mBoolParam1;
        var avatar = new LuAvatar();
        avatar.Init(LuTools.GetUniqueID(), mAvatarConfig, resID, lodLevel, layer, mVRMConfig, animatorType,
            mAvatarLODManager, enableHeadIK, guid);
        // Listed before the callback runs, so a requester can already look up or release the
        // avatar from inside it.
        mAvatars.Add(avatar);
        callback(avatar.GetInstanceID());
    }

    private void OnReleaseAvatar(MsgParam para)
    {
        var id = para.mIntParam1;
        for (var i = 0; i < mAvatars.Count; i++)
        {
            if (mAvatars[i].GetInstanceID() != id)
                continue;
            var avatar = mAvatars[i];
            // Removed before its release, so a lookup made during that release no longer finds it.
            // An unknown id falls through the loop without effect.
            mAvatars.RemoveAt(i);
            avatar.Release();
            return;
        }
    }
}
