namespace Platform.Voice;

/// <summary>
/// The cleaning of recorded frames, in place: a high-pass against rumble and hum, a noise gate that follows the
/// noise floor, and a slow gain control towards a speaking level. Gains move smoothly across a frame, so no step is
/// ever cut into the signal. One instance per stream; it keeps its state between frames.
/// </summary>
public sealed class AudioCleaner
{
    public const float HIGH_PASS_HZ = 90;
    public const float TARGET_RMS = 0.08f;
    public const float MIN_GAIN = 0.5f;
    public const float MAX_GAIN = 4f;
    public const float GATE_FLOOR = 0.002f;
    // a floor this high is no longer room noise: a voice above it is never gated, however steady
    public const float GATE_MAX_FLOOR = 0.01f;
    public const float GATE_RATIO = 2.5f;
    // frames the gate stays open after the voice falls under it, so word ends are not cut
    public const int GATE_HOLD_FRAMES = 10;

    private readonly float mB0, mB1, mB2, mA1, mA2;
    private float mX1, mX2, mY1, mY2;
    private float mNoiseFloor = GATE_FLOOR;
    private float mGate;
    private int mHold;
    private float mGain = 1;

    public AudioCleaner(int sampleRate)
    {
        // second-order Butterworth high-pass (bilinear transform)
        var w = MathF.Tan(MathF.PI * HIGH_PASS_HZ / sampleRate);
        var q = MathF.Sqrt(2);
        var norm = 1 / (1 + q * w + w * w);
        mB0 = norm;
        mB1 = -2 * norm;
        mB2 = norm;
        mA1 = 2 * (w * w - 1) * norm;
        mA2 = (1 - q * w + w * w) * norm;
    }

    public float Gain => mGain;

    public bool GateOpen => mGate > 0.5f;

    public void Process(Span<float> frame)
    {
        if (frame.IsEmpty)
            return;
        var energy = 0f;
        for (var i = 0; i < frame.Length; i++)
        {
            var x = float.IsFinite(frame[i]) ? frame[i] : 0;
            var y = mB0 * x + mB1 * mX1 + mB2 * mX2 - mA1 * mY1 - mA2 * mY2;
            mX2 = mX1;
            mX1 = x;
            mY2 = mY1;
            mY1 = y;
            frame[i] = y;
            energy += y * y;
        }
        var rms = MathF.Sqrt(energy / frame.Length);

        // the floor falls at once to a quieter frame and rises slowly, so speech never lifts it far
        mNoiseFloor = rms < mNoiseFloor ? MathF.Max(GATE_FLOOR, rms) : MathF.Min(GATE_MAX_FLOOR, mNoiseFloor * 1.01f);
        var open = rms > MathF.Max(GATE_FLOOR, mNoiseFloor * GATE_RATIO);
        if (open)
            mHold = GATE_HOLD_FRAMES;
        else if (mHold > 0)
            mHold--;
        var gateTarget = open || mHold > 0 ? 1f : 0f;

        var gainTarget = mGain;
        if (open && rms > 0)
            gainTarget = Math.Clamp(mGain * MathF.Pow(TARGET_RMS / (rms * mGain), 0.05f), MIN_GAIN, MAX_GAIN);

        // the gate opens within one frame and closes over about five
        var gateEnd = gateTarget > mGate ? gateTarget : MathF.Max(gateTarget, mGate - 0.2f);
        Ramp(frame, mGate * mGain, gateEnd * gainTarget);
        mGate = gateEnd;
        mGain = gainTarget;
    }

    private static void Ramp(Span<float> frame, float from, float to)
    {
        var step = (to - from) / frame.Length;
        for (var i = 0; i < frame.Length; i++)
            frame[i] = Math.Clamp(frame[i] * (from + step * (i + 1)), -1f, 1f);
    }
}
