/*
 * Binds a loaded model to the avatar, from the resource callback through to the flag that lets
 * Update do its work. OnModelLoaded sets the layers and passes the model to Bind, which stores the
 * root, has SetupComponents and SetupFirstLevel build the animation helpers on it, and requests
 * the shadow. The shadow arrives through its own callback, which needs the root that Bind stored.
 */
using Lumio.Client;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Vrm;

namespace LuAvatars;

public sealed partial class LuAvatar
{
    private const float MIN_IDLE_WAIT = 5;
    private const float MAX_IDLE_WAIT = 15;
    private const int IDLE_COUNT = 3;

    private void OnModelLoaded(object? obj)
    {
        if (obj is not GameObject model)
            return;
        LuTools.SetLayerRecursively(model, mLayer);
        Bind(model);
    }

    private void Bind(GameObject model)
    {
        mRoot = model.Transform;
        SetupComponents(mRoot);
        LuTools.RequestRes(SHADOW_PATH, true, OnShadowLoaded);
        mRoot.LocalScale = new(AVATAR_SCALE);
        // Takes the bind pose as the baseline for the walk parameters. Otherwise a model that
        // appears at x = 10 would be compared with the origin and count as having moved 10 units
        // in its first update.
        RecordLastPose(mRoot);
        model.Name = "Avatar_Instance" + mInstanceID + "_Res" + mResID + "_Guid" + mGUID + "_VRM" + mVRM_ID + "_" + mLODLevel;
        mInited = true;
    }

    /// <summary>
    /// The animator comes first because the look-at, hand and idle helpers are initialised with it.
    /// A level other than LOD1 or LODGroup, or a group without a manager, gets no first-level
    /// helpers; the command handlers check those fields for null.
    /// </summary>
    private void SetupComponents(Transform root)
    {
        mAvatarAnimator = new AvatarAnimator();
        mAvatarAnimator.Init(root, mAnimatorType, mLODLevel);
        if (mLODLevel == AVATAR_LOD_LEVEL.LOD1)
        {
            SetupFirstLevel(root);
        }
        else if (mLODLevel == AVATAR_LOD_LEVEL.LODGroup)
        {
            // Group models come from VRM files, which carry no behaviours of ours: the group gets its switch here.
            mAvatarLODMono = root.GameObject.GetComponent<AvatarLODMono>() ?? root.GameObject.AddComponent<AvatarLODMono>();
            if (mAvatarLODManager is not null)
            {
                mAvatarLODManager.RegistAvatar(mAvatarLODMono);
                SetupFirstLevel(mAvatarLODMono.GetLOD(1));
            }
        }
        AddAnimCallbacks();
        mIdleChanger = new IdleChanger(MIN_IDLE_WAIT, MAX_IDLE_WAIT, IDLE_COUNT, true);
        mIdleChanger.Init(mAvatarAnimator);
    }

    /// <summary>Head look-at, right-hand reach and the eyes; a pooled model keeps the behaviours of its earlier use.</summary>
    private void SetupFirstLevel(Transform? level)
    {
        if (level is null)
            return;
        var go = level.GameObject;
        mHeadLookAt = go.GetComponent<IKLookAt>() ?? go.AddComponent<IKLookAt>();
        mHeadLookAt.Init(mAvatarAnimator);
        mHeadLookAt.mWeight = 0;
        if (mAvatarConfig is { mLookIK: true } && mEnableHeadIK)
            mHeadLookAt.SetEnable(true);
        mIKCtrlRightHand = go.GetComponent<IKCtrlRightHand>() ?? go.AddComponent<IKCtrlRightHand>();
        mIKCtrlRightHand.Init(mAvatarAnimator);
        mIKCtrlRightHand.mWeight = 0;
        // Looked up but not added: on a model without one the field is null and eye commands do
        // nothing.
        mEyeLookAt = go.GetComponent<VrmLookAtHead>();
    }

    /// <summary>The clips' face-change events reach the bus through a callback beside each animator.</summary>
    private void AddAnimCallbacks()
    {
        foreach (var animator in mAvatarAnimator!.mAnimators)
        {
            if (animator is { IsDestroyed: false } && animator.GameObject.GetComponent<AnimCallback>() is null)
                animator.GameObject.AddComponent<AnimCallback>();
        }
    }

    private void OnShadowLoaded(object? obj)
    {
        if (obj is not GameObject shadow || mRoot is null)
            return;
        mShadow = shadow;
        shadow.Transform.SetParent(mRoot, false);
        // The model's own layer pass ran before the shadow was attached, so the shadow needs one
        // too; for layer 0 it keeps the layers it came with.
        if (mLayer != 0)
            LuTools.SetLayerRecursively(shadow, mLayer);
    }
}
