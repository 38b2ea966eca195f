using System.Numerics;

namespace LuPlayer;

/// <summary>
/// Two-stage approach: an intermediate value chases the target and the shown value chases the
/// intermediate, so movement starts gently. Differences within the dead zone (camera jitter) are ignored.
/// </summary>
public sealed class PositionSmooth : DataSmooth<Vector3>
{
    public const float DEAD_ZONE = 0.1f;

    public bool mFirstTime = true;
    public Vector3 mMidSmoothData;

    public override void Init()
    {
        base.Init();
        mFirstTime = true;
    }

    protected override void SmoothData()
    {
        if (mFirstTime)
        {
            mSmoothData = mMidSmoothData = mTargetData;
            mFirstTime = false;
            return;
        }
        if (Vector3.Distance(mTargetData, mSmoothData) <= DEAD_ZONE)
            return;
        var t = StepFraction();
        mMidSmoothData += (mTargetData - mMidSmoothData) * t;
        mSmoothData += (mMidSmoothData - mSmoothData) * t;
    }
}
