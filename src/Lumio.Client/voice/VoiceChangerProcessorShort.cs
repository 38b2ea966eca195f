namespace Voice;

/// <summary>The voice changer for 16-bit frames, converting to float and back around the converter.</summary>
public sealed class VoiceChangerProcessorShort(int sampleRate) : VoiceChangerProcessorBase<short>(sampleRate)
{
    public const float SCALE = 32767.0f;

    public short[]? bufOut;
    public float[]? bufInFloat;
    public float[]? bufOutFloat;

    public static float ToFloat(short sample) => sample / SCALE;

    /// <summary>Truncated toward zero; converted samples outside -1..1 are held at the 16-bit range rather than wrapped.</summary>
    public static short ToShort(float sample) => (short)Math.Clamp(MathF.Truncate(sample * SCALE), short.MinValue, short.MaxValue);

    public override short[] Process(short[] bufIn)
    {
        if (!Enabled || mVoiceChangerFilter is not { } filter)
            return bufIn;
        bufOut ??= new short[bufIn.Length];
        bufInFloat ??= new float[bufIn.Length];
        bufOutFloat ??= new float[bufIn.Length];
        for (var i = 0; i < bufIn.Length; i++)
            bufInFloat[i] = ToFloat(bufIn[i]);
        if (mRecording)
            filter.FillInputVoice(bufInFloat);
        if (filter.TryGetOuputVoice(bufOutFloat))
        {
            for (var i = 0; i < bufOut.Length; i++)
                bufOut[i] = ToShort(bufOutFloat[i]);
            return bufOut;
        }
        Array.Clear(bufIn);
        return bufIn;
    }
}
