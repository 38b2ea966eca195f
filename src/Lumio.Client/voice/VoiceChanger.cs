using Lumio.Client;
using Lumio.Engine.Objects;
using Platform.Voice;

namespace Voice;

/// <summary>
/// The voice changer component beside the recorder: when the recorder creates its local voice it appends the
/// processor for the voice's sample type to the voice's post-processors, and it passes the factors and the
/// push-to-talk state on to that processor.
/// </summary>
public sealed class VoiceChanger : Behaviour, IRecorderComponent
{
    public const string UNEXPECTED_VOICE = "LocalVoice object has unexpected value/type: {0}";

    [NoCopyOnInstantiate]
    public VoiceChangerProcessorFloat? mVoiceChangerProcessorFloat;

    [NoCopyOnInstantiate]
    public VoiceChangerProcessorShort? mVoiceChangerProcessorShort;

    /// <summary>Whether error lines are written; the component's logger level.</summary>
    public bool mLogErrors = true;

    public void OnLocalVoiceCreated(LocalVoice voice) => Attach(voice);

    /// <summary>Gives <paramref name="voice"/> its processor; a voice of a third sample type gets none and the error is logged.</summary>
    public void Attach(object? voice)
    {
        switch (voice)
        {
            case LocalVoiceAudio<float> floats:
                mVoiceChangerProcessorFloat = new VoiceChangerProcessorFloat(floats.SamplingRate);
                floats.AddPostProcessor(mVoiceChangerProcessorFloat);
                break;
            case LocalVoiceAudio<short> shorts:
                mVoiceChangerProcessorShort = new VoiceChangerProcessorShort(shorts.SamplingRate);
                shorts.AddPostProcessor(mVoiceChangerProcessorShort);
                break;
            default:
                if (mLogErrors)
                    LuLogger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, UNEXPECTED_VOICE, voice?.GetType().Name ?? "null"));
                break;
        }
        RefreshEnabled(IsActiveAndEnabled);
    }

    /// <summary>The factors are process-wide, so a processor made later starts with them too.</summary>
    public static void SetParams(float pitch, float formant) => VoiceChangerFilter.SetParams(pitch, formant);

    public void SetRecording(bool bEnable)
    {
        mVoiceChangerProcessorFloat?.SetRecording(bEnable);
        mVoiceChangerProcessorShort?.SetRecording(bEnable);
    }

    public int GetLeftOutputBuffLength() =>
        mVoiceChangerProcessorFloat?.GetLeftOutputBuffLength() ?? mVoiceChangerProcessorShort?.GetLeftOutputBuffLength() ?? 0;

    protected override void OnEnable() => RefreshEnabled(true);

    protected override void OnDisable() => RefreshEnabled(false);

    private void RefreshEnabled(bool enabled)
    {
        if (mVoiceChangerProcessorFloat is not null)
            mVoiceChangerProcessorFloat.Enabled = enabled;
        if (mVoiceChangerProcessorShort is not null)
            mVoiceChangerProcessorShort.Enabled = enabled;
    }
}
