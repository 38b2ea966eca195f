using Lumio.Engine.Timing;

namespace LuPlayer;

/// <summary>
/// Follows the last received value of a remote participant so the shown value glides instead of
/// jumping. It never predicts: the smoothed value only moves toward the last target.
/// </summary>
public class DataSmooth<T> where T : struct
{
    public float mLerpSpeed = 2f;
    public T mSmoothData;
    public T mTargetData;

    public virtual void Init()
    {
    }

    public void OnReceiveData(T newData) => mTargetData = newData;

    /// <summary>The name says time, but the value is the approach speed per second.</summary>
    public void SetLerpTime(float time) => mLerpSpeed = time;

    public float GetLerpTime() => mLerpSpeed;

    public void Update() => SmoothData();

    public T GetTargetData() => mTargetData;

    public T GetSmoothData() => mSmoothData;

    protected virtual void SmoothData()
    {
    }

    /// <summary>The fraction of the remaining distance this frame covers.</summary>
    protected float StepFraction() => Math.Clamp(Time.DeltaTime * mLerpSpeed, 0f, 1f);
}
