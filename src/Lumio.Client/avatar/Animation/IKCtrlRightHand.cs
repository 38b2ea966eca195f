/*
 * Moves a weight up or down in Update and hands it, with the target pose, to the AvatarAnimator in
 * the IK pass. Disabling only turns the direction of the fade, so the target keeps being applied
 * while the weight falls.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>Brings the first-level model's right hand to a target pose in the IK pass, fading in and out.</summary>
public class IKCtrlRightHand : Behaviour
{
    public AvatarAnimator? mAvatarAnimator;
    public Vector3 mTargetPos;
    public Quaternion mTargetRotate;
    public bool mEnable;
    public float mWeight;
    public float mFadeSpeed = 1;

    public void Init(AvatarAnimator? animator)
    {
        mAvatarAnimator = animator;
        mEnable = false;
    }

    public void SetEnable(bool enable) => mEnable = enable;

    public void SetTarget(Vector3 pos, Quaternion rotate)
    {
        mTargetPos = pos;
        mTargetRotate = rotate;
    }

    /// <summary>
    /// A full fade lasts 1 / mFadeSpeed seconds. At speed 1 and a delta of 0.1, the clamp stops
    /// 0.95 at 1 when enabled and 0.05 at 0 when disabled.
    /// </summary>
    public void UpdateWeight(float delta)
        => mWeight = Math.Clamp(mWeight + (mEnable ? mFadeSpeed : -mFadeSpeed) * delta, 0, 1);

    protected override void Update() => UpdateWeight(Time.DeltaTime);

    protected override void OnAnimatorIK(int layer)
    {
        if (mAvatarAnimator is null)
            return;
        mAvatarAnimator.SetIKPositionWeight(AvatarIKGoal.RightHand, mWeight);
        mAvatarAnimator.SetIKRotationWeight(AvatarIKGoal.RightHand, mWeight);
        mAvatarAnimator.SetIKPosition(AvatarIKGoal.RightHand, mTargetPos);
        mAvatarAnimator.SetIKRotation(AvatarIKGoal.RightHand, mTargetRotate);
    }
}
