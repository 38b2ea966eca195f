namespace Platform.Voice;

/// <summary>The voice the recorder sends: its sampling rate, frame length and, per sample type, its post-processors.</summary>
public abstract class LocalVoice : IDisposable
{
    protected LocalVoice(int samplingRate, int frameLength)
    {
        SamplingRate = samplingRate;
        FrameLength = frameLength;
    }

    public int SamplingRate { get; }

    public int FrameLength { get; }

    public abstract void Dispose();
}

/// <summary>A local voice of <typeparamref name="T"/> samples (float or 16-bit); its post-processors run in order after the transport's own cleaning.</summary>
public sealed class LocalVoiceAudio<T>(int samplingRate, int frameLength) : LocalVoice(samplingRate, frameLength)
{
    // written on the main thread before the audio thread starts, read there afterwards
    private volatile IProcessor<T>[] mPostProcessors = [];

    public int PostProcessorCount => mPostProcessors.Length;

    public void AddPostProcessor(IProcessor<T> processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        mPostProcessors = [.. mPostProcessors, processor];
    }

    /// <summary>Runs the frame through every post-processor; what the last one hands back is what is sent.</summary>
    public T[] RunPostProcessors(T[] frame)
    {
        foreach (var processor in mPostProcessors)
            frame = processor.Process(frame);
        return frame;
    }

    public override void Dispose()
    {
        var processors = mPostProcessors;
        mPostProcessors = [];
        foreach (var processor in processors)
            processor.Dispose();
    }
}
