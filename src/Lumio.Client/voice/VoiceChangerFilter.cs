using Lumio.Voice.Converter;

namespace Voice;

/// <summary>
/// The bridge to the voice converter: a ring of four seconds that the converter writes converted samples into,
/// the conversion thread that lives inside the converter's start, and the feeding and reading of frames on the
/// audio thread. Pitch and formant are shared by every bridge of the process.
/// </summary>
public sealed class VoiceChangerFilter
{
    public const int BITS = 32;
    public const int HARVEST_SAMPLE = 8000;

    private static float sPitch = 1;
    private static float sFormant = 1;

    public int mOutputSampleRate;
    public int mConvertBatchLength;
    public int mOutputBufferLength;
    public int mBits;
    public float[] mOutputBuffer = [];
    public int mOutputReadIndex;
    public Thread? mThread;

    public static float mPitch
    {
        get => Volatile.Read(ref sPitch);
        set => Volatile.Write(ref sPitch, value);
    }

    public static float mFormant
    {
        get => Volatile.Read(ref sFormant);
        set => Volatile.Write(ref sFormant, value);
    }

    public void Init(int sampleRate)
    {
        mOutputSampleRate = mConvertBatchLength = sampleRate;
        mOutputBufferLength = 4 * sampleRate;
        mBits = BITS;
        mOutputBuffer = new float[mOutputBufferLength];
        mOutputReadIndex = 0;
        var param = new FilterParam
        {
            output = mOutputBuffer,
            output_length = mOutputBufferLength,
            convertBatchLength = mConvertBatchLength,
            fs = mOutputSampleRate,
            nbit = mBits,
            dio = true,
            harvestSample = HARVEST_SAMPLE,
        };
        mThread = new Thread(() => VoiceConverter.InitConvert(param.output, param.output_length, param.convertBatchLength,
            param.fs, param.nbit, true, param.dio, param.harvestSample))
        {
            IsBackground = true,
            Priority = ThreadPriority.Highest,
            Name = "voice changer",
        };
        mThread.Start();
    }

    public static void SetParams(float pitch, float formant)
    {
        mPitch = pitch;
        mFormant = formant;
    }

    public static bool IsFormantPitchEnable() => mFormant != 1 || mPitch != 1;

    public void FillInputVoice(float[] frame)
    {
        VoiceConverter.SetDirectMode(!IsFormantPitchEnable());
        VoiceConverter.VoiceConvert(frame, frame.Length, mPitch, mFormant);
    }

    public int GetLeftOutputBuffLength() =>
        mOutputBufferLength == 0 ? 0 : (VoiceConverter.GetOutputWriteIndex() + mOutputBufferLength - mOutputReadIndex) % mOutputBufferLength;

    public bool TryGetOuputVoice(float[] frame)
    {
        if (GetLeftOutputBuffLength() < frame.Length)
            return false;
        if (VoiceConverter.ReadOutput(frame, frame.Length, mOutputReadIndex) != 0)
            return false;
        mOutputReadIndex = (mOutputReadIndex + frame.Length) % mOutputBufferLength;
        return true;
    }

    public static void FlushBuf() => VoiceConverter.Flush();

    public void ClearBuf()
    {
        mOutputReadIndex = 0;
        VoiceConverter.Clear();
    }

    /// <summary>Ends the conversion; its thread leaves the converter's start and ends.</summary>
    public void Release()
    {
        VoiceConverter.Finish();
        VoiceConverter.Release();
        mThread = null;
    }
}
