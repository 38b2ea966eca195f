/*
 * Loads the voice object, keeps references to its components and controls when the recorder
 * transmits. A ToggleRecording message leads to SetRecording, which opens transmission at once on
 * press but only sets a deadline on release; Update closes transmission when that deadline has
 * passed. Voice options and the developer override both end in the voice changer's process-wide
 * factors. Until OnVoiceLoaded has filled the fields, recording requests and options are ignored.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Msg;
using Platform.Voice;

namespace Voice;

/// <summary>
/// The voice module: sets up the voice object (recorder, voice changer, cleaning stage), turns push-to-talk into
/// transmission with a 3-second tail after release, applies the chosen voice option and reports the input level.
/// </summary>
public sealed class VoiceMgr : BaseModule<VoiceMgr>
{
    public const float TRANSMIT_DISABLE_CD = 3;
    public const float VOLUME_FACTOR = 50;
    public const float NEVER = float.MaxValue;

    public GameObject? mRoot;
    public Recorder? mRecorder;
    public VoiceChanger? mVoiceChanger;
    public WebRtcAudioDsp? mWebRtcAudioDsp;
    public bool mRecording;
    /// <summary>
    /// A point on the Time.TimeSinceStart scale, not a remaining duration. NEVER means no
    /// switch-off is pending, since no time exceeds float.MaxValue.
    /// </summary>
    public float mNextTransmitDisableTime = NEVER;

    private VoiceTransport? mTransport;
    private VoiceClient? mVoiceClient;
    private readonly EngineObjCallback mOnVoiceLoaded;
    /// <summary>
    /// Kept as a field so that Update hands over the same delegate each frame instead of allocating
    /// a new one.
    /// </summary>
    private readonly Action<float, float> mSetParams;

    public VoiceMgr()
    {
        mOnVoiceLoaded = OnVoiceLoaded;
        mSetParams = SetChangerParams;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ToggleRecording, OnToggleRecording);
        AddEventCallback(MsgType.VoiceChangerOptions, OnVoiceChangerOptions);
    }

    public override void Init(string name)
    {
        base.Init(name);
        InitVoice();
    }

    public bool IsRecording() => mRecording;

    /// <summary>
    /// Follows mRecording, not transmission, so it drops to 0 on release although the tail is still
    /// being sent. While held, an average amplitude of 0.01 gives 0.5.
    /// </summary>
    public float GetVolume() =>
        mRecording && mRecorder?.LevelMeter is { } meter ? meter.CurrentAvgAmp * VOLUME_FACTOR : 0;

    /// <summary>The transport's voice client, whose ready flag the voice input dialog polls; none before set-up.</summary>
    public VoiceClient? GetVoiceClient() => mVoiceClient;

    public PlaybackMixer? GetMixer() => mTransport?.Mixer;

    public VoiceTransport? GetTransport() => mTransport;

    public void SetRecording(bool enable)
    {
        // An ignored request leaves mRecording unchanged, so IsRecording does not report a press
        // that had no effect.
        if (mRecorder is null || mVoiceChanger is null)
            return;
        if (enable)
        {
            mRecorder.TransmitEnabled = true;
            // Cancels a tail still running. After a release at 10 s the deadline is 13 s; without
            // this, pressing again at 12 s would be cut off at 13 s while the button is held.
            mNextTransmitDisableTime = NEVER;
        }
        else
        {
            // Transmission stays on because the processors go on reading converted samples after
            // input stops; closing it here would lose the end of the sentence.
            mNextTransmitDisableTime = Time.TimeSinceStart + TRANSMIT_DISABLE_CD;
        }
        // On release this also flushes the converter, whose remaining output is then read during
        // the tail.
        mVoiceChanger.SetRecording(enable);
        mRecording = enable;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        DevOptions.DeveloperOptions.Current.ApplyVoiceOverride(mSetParams);
        if (Time.TimeSinceStart > mNextTransmitDisableTime)
        {
            // Disarms the deadline so the switch-off runs once per release and not in every later
            // frame.
            mNextTransmitDisableTime = NEVER;
            if (mRecorder is not null)
                mRecorder.TransmitEnabled = false;
        }
    }

    public override void Release()
    {
        base.Release();
        // Ends transmission at once, without the tail, and before the object is recycled, while
        // the recorder is still at hand.
        if (mRecorder is not null)
            mRecorder.TransmitEnabled = false;
        if (mRoot is not null)
            LuTools.RecycleRes(mRoot, 0);
        mRoot = null;
        mRecorder = null;
        mVoiceChanger = null;
        mWebRtcAudioDsp = null;
        mTransport = null;
        mVoiceClient = null;
        mRecording = false;
        mNextTransmitDisableTime = NEVER;
    }

    private void InitVoice() => LuTools.RequestRes(VoiceTemplate.PATH, true, mOnVoiceLoaded);

    private void OnVoiceLoaded(object? obj)
    {
        if (obj is not GameObject root)
            return;
        mRoot = root;
        EngineObject.DontDestroyOnLoad(root);
        mRecorder = root.GetComponentInChildren<Recorder>(true);
        mVoiceChanger = root.GetComponentInChildren<VoiceChanger>(true);
        mWebRtcAudioDsp = root.GetComponentInChildren<WebRtcAudioDsp>(true);
        mTransport = root.GetComponent<VoiceTransport>();
        mVoiceClient = root.GetComponentInChildren<VoiceClient>(true);
        if (mWebRtcAudioDsp is not null)
            mWebRtcAudioDsp.Enabled = true;
    }

    private void OnToggleRecording(MsgParam? para)
    {
        if (para is null)
            return;
        LuTools.Haptic(HapticType.Selection);
        SetRecording(para.mBoolParam1);
    }

    private void OnVoiceChangerOptions(MsgParam? para)
    {
        // Options that arrive before the voice object is loaded are dropped, not remembered.
        if (para?.mSystemObjectParam1 is not VoiceChangerOptions options || mVoiceChanger is null)
            return;
        // A male voice with the LittleGirl target gives pitch 4.05 and formant 1.6. A target
        // outside the table gives null, and the factors in use stay.
        if (VoiceChangerOptions.GetParams(options.mSourceType, options.mTargetType) is { } factors)
            VoiceChanger.SetParams(factors.Pitch, factors.Formant);
    }

    private void SetChangerParams(float pitch, float formant)
    {
        // The factors are static and could be set without a changer; this check holds the
        // developer override back until the voice object is loaded.
        if (mVoiceChanger is not null)
            VoiceChanger.SetParams(pitch, formant);
    }
}
