namespace Platform.Voice;

/// <summary>The recorded level: the average absolute amplitude of the last frames, for the volume bar.</summary>
public sealed class LevelMeter
{
    // about 100 ms at 20 ms frames
    private const float SMOOTHING = 0.2f;

    private float mCurrentAvgAmp;

    public float CurrentAvgAmp => Volatile.Read(ref mCurrentAvgAmp);

    public void Process(ReadOnlySpan<float> frame)
    {
        if (frame.IsEmpty)
            return;
        var sum = 0f;
        foreach (var s in frame)
            sum += MathF.Abs(s);
        var avg = sum / frame.Length;
        Volatile.Write(ref mCurrentAvgAmp, mCurrentAvgAmp + (avg - mCurrentAvgAmp) * SMOOTHING);
    }

    public void Reset() => Volatile.Write(ref mCurrentAvgAmp, 0);
}
