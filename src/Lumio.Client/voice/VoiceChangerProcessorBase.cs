using Platform.Voice;

namespace Voice;

/// <summary>
/// The voice changer's step in the local voice's frame chain, for one sample type. It owns the bridge to the
/// converter; the recording flag and the enabled state are written on the main thread and read on the audio thread.
/// </summary>
public abstract class VoiceChangerProcessorBase<T> : IProcessor<T>
{
    private volatile bool mEnabled = true;
    private volatile bool mRecordingFlag;

    protected VoiceChangerProcessorBase(int sampleRate)
    {
        mVoiceChangerFilter = new VoiceChangerFilter();
        mVoiceChangerFilter.Init(sampleRate);
    }

    public bool Enabled
    {
        get => mEnabled;
        set => mEnabled = value;
    }

    public VoiceChangerFilter? mVoiceChangerFilter;

    public bool mRecording
    {
        get => mRecordingFlag;
        set => mRecordingFlag = value;
    }

    public void SetRecording(bool bEnable)
    {
        mRecording = bEnable;
        if (!bEnable && mVoiceChangerFilter is not null)
            VoiceChangerFilter.FlushBuf();
    }

    public int GetLeftOutputBuffLength() => mVoiceChangerFilter?.GetLeftOutputBuffLength() ?? 0;

    public abstract T[] Process(T[] bufIn);

    public void Dispose()
    {
        mVoiceChangerFilter?.Release();
        mVoiceChangerFilter = null;
        GC.SuppressFinalize(this);
    }
}
