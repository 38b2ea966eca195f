namespace Voice;

/// <summary>The voice changer for 16-bit frames, converting to float and back around the converter.</summary>
public sealed class VoiceChangerProcessorShort(int sampleRate) : VoiceChangerProcessorBase<short>(sampleRate)
{
    public const float SCALE = 32767.0f;

    public short[]? bufOut;
    public float[]? bufInFloat;
    public float[]? bufOutFloat;

    public override short[] Process(short[] bufIn)
    {
        if (!Enabled || mVoiceChangerFilter is not { } filter)
            return bufIn;
        bufOut ??= new short[bufIn.Length];
        bufInFloat ??= new float[bufIn.Length];
        bufOutFloat ??= new float[bufIn.Length];
        for (var i = 0; i < bufIn.Length; i++)
            bufInFloat[i] = bufIn[i] / SCALE;
        if (mRecording)
            filter.FillInputVoice(bufInFloat);
        if (filter.TryGetOuputVoice(bufOutFloat))
        {
            // converted samples outside -1..1 are held at the 16-bit range rather than wrapped
            for (var i = 0; i < bufOut.Length; i++)
                bufOut[i] = (short)Math.Clamp(MathF.Truncate(bufOutFloat[i] * SCALE), short.MinValue, short.MaxValue);
            return bufOut;
        }
        Array.Clear(bufIn);
        return bufIn;
    }
}
