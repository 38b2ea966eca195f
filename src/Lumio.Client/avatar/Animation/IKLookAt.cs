/*
 * Fades a look-at weight in Update and applies it, with the target point, through the
 * AvatarAnimator in the IK pass.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>Turns the first-level model's head toward a target in the IK pass, fading in and out at <see cref="mFadeSpeed"/> per second.</summary>
public class IKLookAt : Behaviour
{
    public float mLookAtWeight = 1;
    public float mBodyWeight = 0.3f;
    public float mHeadWeight = 0.8f;
    public float mEyesWeight = 1;
    public float mClampWeight = 0.5f;
    public AvatarAnimator? mAvatarAnimator;
    public Vector3 mTargetPos;
    public bool mEnable;
    public float mWeight;
    public float mFadeSpeed = 1;

    public void Init(AvatarAnimator? animator)
    {
        mAvatarAnimator = animator;
        // The weight is left as it is, so a look that was fully on fades out from 1 instead of
        // snapping back.
        mEnable = false;
    }

    public void SetEnable(bool enable) => mEnable = enable;

    public void SetTarget(Vector3 pos) => mTargetPos = pos;

    public void UpdateWeight(float delta)
        => mWeight = Math.Clamp(mWeight + (mEnable ? mFadeSpeed : -mFadeSpeed) * delta, 0, 1);

    protected override void Update() => UpdateWeight(Time.DeltaTime);

    protected override void OnAnimatorIK(int layer)
    {
        if (mAvatarAnimator is null)
            return;
        // Only the first argument fades; the body, head, eyes and clamp values are passed
        // unchanged at each strength.
        mAvatarAnimator.SetLookAtWeight(mWeight, mBodyWeight, mHeadWeight, mEyesWeight, mClampWeight);
        mAvatarAnimator.SetLookAtPosition(mTargetPos);
    }
}
