/*
 * Runs one avatar from the model request to the return of its objects. Init stores the identity
 * and settings and requests the model; the load callback binds it and sets mInited, and until then
 * Update does no avatar work. Each later Update compares the root's pose with mLastPosition and
 * mLastRotate, so a pose command only has to move the root for the walk parameters to follow.
 * Release closes the gate again and recycles model and shadow.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Vrm;
using Msg;

namespace LuAvatars;

/// <summary>
/// One avatar: its instanced model, the commands addressed to its instance id, and the walk
/// parameters derived from how its root moved since the last frame.
/// </summary>
public sealed partial class LuAvatar : MsgListener
{
    public const float AVATAR_SCALE = 0.5f;

    private const string AVATARS_PATH = "Avatars/";
    private const string SHADOW_PATH = "Others/Shadow";

    public Transform? mRoot;
    public AvatarAnimator? mAvatarAnimator;
    public IdleChanger? mIdleChanger;
    public IKLookAt? mHeadLookAt;
    public IKCtrlRightHand? mIKCtrlRightHand;
    public VrmLookAtHead? mEyeLookAt;
    public AvatarLODMono? mAvatarLODMono;
    public bool mInited;
    public GameObject? mShadow;
    public AvatarConfig? mAvatarConfig;
    public int mSpeedParamID;
    public int mAbsSpeedParamID;
    public int mDirParamID;
    /// <summary>
    /// This and mCurDirParam hold the smoothed values between frames; each update moves them part
    /// of the way to the newly measured target.
    /// </summary>
    public float mCurSpeedParam;
    public float mCurDirParam;
    public int mInstanceID;
    public string mResID = string.Empty;
    public int mLayer;
    public Vector3 mLastPosition;
    public Quaternion mLastRotate = Quaternion.Identity;
    public AvatarAnimatorType mAnimatorType;
    public string mVRM_ID = string.Empty;
    public AvatarLODManager? mAvatarLODManager;
    public bool mEnableHeadIK;
    public AVATAR_LOD_LEVEL mLODLevel;
    public string mGUID = string.Empty;

    /// <summary>
    /// The base set-up runs even for an empty resID, but then nothing else is stored and no model
    /// is requested. Without a config, or a row in it for resID, the model id is empty and so is
    /// the requested path.
    /// </summary>
    public void Init(int id, AvatarConfig? config, string resID, AVATAR_LOD_LEVEL lodLevel, int layer, VRMConfig? vrmConfig,
        AvatarAnimatorType at, AvatarLODManager? avatarLODManager, bool enableHeadIK, string guid)
    {
        Init();
        if (string.IsNullOrEmpty(resID))
            return;
        mInstanceID = id;
        mAvatarConfig = config;
        mResID = resID;
        mLODLevel = lodLevel;
        mLayer = layer;
        mAnimatorType = at;
        mAvatarLODManager = avatarLODManager;
        mEnableHeadIK = enableHeadIK;
        mGUID = guid ?? string.Empty;
        mVRM_ID = vrmConfig?.GetVRMID(resID) ?? string.Empty;
        mSpeedParamID = Animator.StringToHash("Speed");
        mAbsSpeedParamID = Animator.StringToHash("AbsSpeed");
        mDirParamID = Animator.StringToHash("Direction");
        // Comes last because the load callback reads the layer, level, ids and animator type
        // stored above.
        LuTools.RequestRes(ModelPath(mVRM_ID, lodLevel), true, OnModelLoaded);
    }

    /// <summary>"Avatars/V7/V7_LODChain_LOD1"; empty without a model id.</summary>
    public static string ModelPath(string vrmID, AVATAR_LOD_LEVEL level)
        => string.IsNullOrEmpty(vrmID) ? string.Empty : AVATARS_PATH + vrmID + "/" + vrmID + "_LODChain_" + level;

    public int GetInstanceID() => mInstanceID;

    public string GetResID() => mResID;

    /// <summary>
    /// Without a live root this gives the origin, which a caller cannot tell from an avatar
    /// standing there.
    /// </summary>
    public Vector3 GetPosition() => mRoot is { IsDestroyed: false } root ? root.Position : Vector3.Zero;

    public Quaternion GetRotation() => mRoot is { IsDestroyed: false } root ? root.Rotation : Quaternion.Identity;

    public override void Update(float delta)
    {
        base.Update(delta);
        if (!mInited)
            return;
        mIdleChanger?.Update(delta);
        if (mRoot is { IsDestroyed: false } root && mAvatarAnimator is not null && mAvatarConfig is not null)
        {
            UpdateSpeedParam(root, delta, mAvatarConfig);
            UpdateDirParam(root, delta, mAvatarConfig);
            // The baseline moves only after both parameters are computed; moved earlier, it would
            // make every displacement and turn zero. The animator is updated further down, so it
            // already works with this frame's values.
            RecordLastPose(root);
        }
        mAvatarLODManager?.Update(delta);
        mAvatarAnimator?.Update(delta);
    }

    /// <summary>
    /// Clearing mInited stops Update from touching the helpers. The group is unregistered while its
    /// reference is still held, and the animator is released before the model goes back.
    /// </summary>
    public override void Release()
    {
        base.Release();
        mInited = false;
        mIKCtrlRightHand = null;
        mEyeLookAt = null;
        mHeadLookAt = null;
        if (mAvatarLODMono is not null)
            mAvatarLODManager?.UnRegistAvatar(mAvatarLODMono);
        mAvatarLODMono = null;
        mAvatarAnimator?.Release();
        if (mRoot is not null)
        {
            LuTools.RecycleRes(mRoot.GameObject, 0);
            mRoot = null;
        }
        if (mShadow is not null)
        {
            LuTools.RecycleRes(mShadow, 0);
            mShadow = null;
        }
    }

    /// <summary>The horizontal displacement since the last update, not divided by time, drives "Speed".</summary>
    private void UpdateSpeedParam(Transform root, float delta, AvatarConfig config)
    {
        var moved = root.Position - mLastPosition;
        moved.Y = 0;
        var target = moved.Length() * config.mSpeedParamFactor;
        var speed = Lerp(mCurSpeedParam, target, delta * config.mSpeedParamLerp);
        mCurSpeedParam = speed;
        // Smoothing alone only creeps toward its target, so values below the threshold snap. With
        // a threshold of 0.1, slowing from 0.16 to a target of 0 at fraction 0.5 gives 0.08, which
        // becomes 0; starting from 0 toward 1 at fraction 0.05 gives 0.05, which is raised to 0.1.
        if (target < speed && speed < config.mSpeedZeroThreshold)
            speed = mCurSpeedParam = 0;
        else if (target > speed && speed < config.mSpeedZeroThreshold)
            speed = mCurSpeedParam = config.mSpeedZeroThreshold;
        mAvatarAnimator!.SetFloat(mSpeedParamID, speed);
        mAvatarAnimator.SetFloat(mAbsSpeedParamID, MathF.Abs(mCurSpeedParam));
    }

    /// <summary>The yaw change since the last update, the short way round, drives "Direction".</summary>
    private void UpdateDirParam(Transform root, float delta, AvatarConfig config)
    {
        var turned = DeltaAngle(Yaw(mLastRotate), Yaw(root.Rotation));
        mCurDirParam = Lerp(mCurDirParam, turned * config.mDirParamFactor, delta * config.mDirParamLerp);
        mAvatarAnimator!.SetFloat(mDirParamID, mCurDirParam);
    }

    private void RecordLastPose(Transform root)
    {
        mLastPosition = root.Position;
        mLastRotate = root.Rotation;
    }

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by a fraction clamped to 0..1; the value itself is not clamped.</summary>
    private static float Lerp(float from, float to, float fraction) => from + (to - from) * Math.Clamp(fraction, 0f, 1f);

    private static float Yaw(Quaternion rotation) => EulerMath.FromQuaternion(rotation).Y;

    /// <summary>The signed shortest turn in degrees, −180 to 180, from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float DeltaAngle(float from, float to)
    {
        // The remainder keeps the sign of the difference and lies within 360 either way, so one
        // correction is enough. From 350 to 10 the difference is −340, below −180, and becomes 20.
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }
}
