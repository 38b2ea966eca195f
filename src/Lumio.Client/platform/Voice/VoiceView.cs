using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.Voice;

/// <summary>
/// The voice transport's view of one remote participant, inside the participant's player record: it ties the
/// participant's playback stream to the speaker (heard or not), places the voice at the record's head point
/// relative to the listening camera, and reports whether the participant is speaking.
/// </summary>
public sealed class VoiceView : Behaviour
{
    public VoiceSpeaker? mSpeaker;

    /// <summary>The participant's actor number in the room; 0 until the record knows it.</summary>
    public int mActorNumber;

    /// <summary>Where the playback streams are found; by default the voice module's mixer.</summary>
    public Func<PlaybackMixer?> mMixer = static () => global::Voice.VoiceMgr.Inst()?.GetMixer();

    private bool mSpeaking;

    public bool IsSpeaking() => mSpeaking;

    protected override void OnDisable() => mSpeaking = false;

    protected override void Update() => Refresh(Camera.Main?.Transform);

    /// <summary>Hands the speaker switch and the spatial gains to the stream and reads back the speaking flag.</summary>
    public void Refresh(Transform? listener)
    {
        var stream = mActorNumber == 0 ? null : mMixer()?.GetStream(mActorNumber);
        if (stream is null)
        {
            mSpeaking = false;
            return;
        }
        stream.Enabled = mSpeaker is { Enabled: true };
        if (listener is not null)
        {
            var (left, right) = SpatialVoice.Gains(listener.Position, listener.Right, Transform.Position);
            stream.SetGains(left, right);
        }
        mSpeaking = stream.IsSpeaking(RemoteVoiceStream.NowTicks());
    }
}
