using Lumio.Engine.Objects;

namespace Platform.Voice;

/// <summary>The recorder's cleaning stage (high-pass, noise gate, gain control); while disabled, frames pass untouched.</summary>
public sealed class WebRtcAudioDsp : Behaviour
{
    [NoCopyOnInstantiate]
    private AudioCleaner mCleaner = new(VoiceFormat.SAMPLE_RATE);

    // mirrors the component's enabled state for the audio thread
    private volatile bool mActive;

    public bool IsActive => mActive;

    protected override void OnEnable() => mActive = true;

    protected override void OnDisable() => mActive = false;

    /// <summary>A fresh state for a new local voice at its rate.</summary>
    public void Reset(int sampleRate) => mCleaner = new AudioCleaner(sampleRate);

    /// <summary>On the audio thread: cleans the frame in place while enabled.</summary>
    public void Process(Span<float> frame)
    {
        if (mActive)
            mCleaner.Process(frame);
    }
}
