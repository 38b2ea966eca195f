using System.Numerics;

namespace LuPlayer;

/// <summary>
/// Normalised linear approach toward the target rotation; rotations within about 5 degrees of
/// the shown one (camera jitter) are ignored.
/// </summary>
public sealed class QuaternionSmooth : DataSmooth<Quaternion>
{
    /// <summary>On the absolute dot product of unit quaternions: 2 × arccos 0.999 ≈ 5.1 degrees.</summary>
    public const float DEAD_ZONE = 0.999f;

    public override void Init()
    {
        base.Init();
        mSmoothData = Quaternion.Identity;
        mTargetData = Quaternion.Identity;
    }

    protected override void SmoothData()
    {
        var dot = Quaternion.Dot(mSmoothData, mTargetData);
        if (MathF.Abs(dot) >= DEAD_ZONE)
            return;
        // Lerp interpolates component-wise on the shorter arc (q and -q are one rotation) and normalises
        mSmoothData = Quaternion.Lerp(mSmoothData, mTargetData, StepFraction());
    }
}
