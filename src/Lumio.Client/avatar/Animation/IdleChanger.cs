using Lumio.Engine.Animation;
using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>While the avatar stands in the base idle state, picks a random idle variant every 5 to 15 seconds.</summary>
public class IdleChanger
{
    public AvatarAnimator? mAnimator;
    public AnimatorStateInfo mCurrentState;
    public float mMinRandomTime = 5;
    public float mMaxRandomTime = 15;
    public float mNextChangeTime;
    public int mIdleStateHash = Animator.StringToHash("WAIT00");
    public int mIdleParamHash = Animator.StringToHash("Idle");
    public bool mLastInIdleState;
    public int mMaxIdleCount = 3;
    public bool mEnable = true;
    public float mLastTime;

    private readonly Random mRandom = new();

    public IdleChanger()
    {
    }

    public IdleChanger(float minRandomTime, float maxRandomTime, int maxIdleCount, bool enable)
    {
        mMinRandomTime = minRandomTime;
        mMaxRandomTime = maxRandomTime;
        mMaxIdleCount = maxIdleCount;
        mEnable = enable;
    }

    public void Init(AvatarAnimator? animator) => mAnimator = animator;

    public void SetEnable(bool enable) => mEnable = enable;

    public virtual void Update(float delta)
    {
        var now = Time.TimeSinceStart;
        if (mEnable && mAnimator is not null)
        {
            mCurrentState = mAnimator.GetCurrentAnimatorStateInfo(0);
            if (mCurrentState.shortNameHash != mIdleStateHash)
            {
                mLastInIdleState = false;
                mAnimator.SetInteger(mIdleParamHash, 0);
            }
            else
            {
                if (!mLastInIdleState)
                {
                    mNextChangeTime = now + RandomWait();
                }
                // a deadline landing exactly on a frame's time counts as passed, or no later frame would ever take it
                else if (mLastTime < mNextChangeTime && now >= mNextChangeTime)
                {
                    ChangeIdle();
                    mNextChangeTime = now + RandomWait();
                }
                mLastInIdleState = true;
            }
        }
        mLastTime = now;
    }

    /// <summary>Writes a random variant 0 to <see cref="mMaxIdleCount"/> − 1 (the current one may come again).</summary>
    public void ChangeIdle() => mAnimator?.SetInteger(mIdleParamHash, mRandom.Next(0, Math.Max(mMaxIdleCount, 1)));

    public virtual void Release()
    {
    }

    private float RandomWait() => mMinRandomTime + mRandom.NextSingle() * (mMaxRandomTime - mMinRandomTime);
}
