using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Msg;

namespace LuAvatars;

/// <summary>The bus commands of one avatar: each acts only when its instance id is the avatar's.</summary>
public sealed partial class LuAvatar
{
    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AvatarPose, OnAvatarPose);
        AddEventCallback(MsgType.AvatarHeadLook, OnAvatarHeadLook);
        AddEventCallback(MsgType.AvatarEyeLook, OnAvatarEyeLook);
        AddEventCallback(MsgType.AvatarHandIK, OnAvatarHandIK);
        AddEventCallback(MsgType.AvatarAttachObject, OnAvatarAttachObject);
        AddEventCallback(MsgType.AvatarBoneAttachObject, OnAvatarBoneAttachObject);
        AddEventCallback(MsgType.AvatarSetParent, OnAvatarSetParent);
        AddEventCallback(MsgType.AvatarChangeFace, OnAvatarChangeFace);
    }

    private bool IsMine(MsgParam para) => para.mIntParam1 == mInstanceID;

    private void OnAvatarPose(MsgParam para)
    {
        if (IsMine(para) && mRoot is { IsDestroyed: false } root)
            root.SetPositionAndRotation(para.mPosParam1, para.mRotateParam1);
    }

    private void OnAvatarHeadLook(MsgParam para)
    {
        if (IsMine(para))
            mHeadLookAt?.SetTarget(para.mPosParam1);
    }

    private void OnAvatarEyeLook(MsgParam para)
    {
        if (IsMine(para))
            mEyeLookAt?.LookAt(para.mPosParam1);
    }

    private void OnAvatarHandIK(MsgParam para)
    {
        if (!IsMine(para) || mIKCtrlRightHand is null)
            return;
        mIKCtrlRightHand.SetEnable(para.mBoolParam1);
        mIKCtrlRightHand.SetTarget(para.mPosParam1, para.mRotateParam1);
    }

    /// <summary>Parents the object under the root's child at the path in <c>mStringParam2</c>, keeping its local placement.</summary>
    private void OnAvatarAttachObject(MsgParam para)
    {
        if (!IsMine(para) || mRoot is not { IsDestroyed: false } root || TransformOf(para.mEngineObjectParam1) is not { } obj
            || root.Find(para.mStringParam2) is not { } child)
            return;
        LuTools.AttachParent(obj, child, true);
    }

    /// <summary>Parents the object under the first level's humanoid bone numbered <c>mIntParam2</c>, at the given local pose.</summary>
    private void OnAvatarBoneAttachObject(MsgParam para)
    {
        if (!IsMine(para) || TransformOf(para.mEngineObjectParam1) is not { } obj || mAvatarAnimator is null
            || !Enum.IsDefined((HumanBodyBones)para.mIntParam2)
            || mAvatarAnimator.GetBoneTransform((HumanBodyBones)para.mIntParam2) is not { } bone)
            return;
        LuTools.AttachParent(obj, bone, true);
        obj.LocalPosition = para.mPosParam1;
        obj.LocalRotation = para.mRotateParam1;
    }

    /// <summary>Moves the root onto the new parent's origin; the move is not a walk, so the baselines start there.</summary>
    private void OnAvatarSetParent(MsgParam para)
    {
        if (!IsMine(para) || mRoot is not { IsDestroyed: false } root)
            return;
        var parent = para.mEngineObjectParam1 as Transform;
        root.SetParent(parent is { IsDestroyed: false } ? parent : null, false);
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Quaternion.Identity;
        RecordLastPose(root);
    }

    // Faces are named by the clips, but no face is changed yet.
    private void OnAvatarChangeFace(MsgParam para)
    {
    }

    private static Transform? TransformOf(EngineObject? obj) => obj switch
    {
        GameObject { IsDestroyed: false } go => go.Transform,
        Component { IsDestroyed: false } component => component.GameObject.Transform,
        _ => null,
    };
}
