using System.Collections.Concurrent;
using Lumio.Engine.Objects;

namespace Platform.Voice;

/// <summary>
/// The recorder of the local microphone: it owns the local voice, runs every recorded frame through the cleaning
/// stage, the level meter and the voice's post-processors, and, while transmission is on, encodes what the last
/// post-processor handed back and queues it for the voice client. Only processed frames are ever encoded.
/// </summary>
public sealed class Recorder : Behaviour
{
    /// <summary>Packets waiting for the voice client beyond this are dropped, oldest first (a stalled main thread).</summary>
    public const int MAX_QUEUED_PACKETS = 25;

    [NoCopyOnInstantiate]
    private readonly LevelMeter mLevelMeter = new();

    [NoCopyOnInstantiate]
    private readonly ConcurrentQueue<byte[]> mOutgoing = new();

    [NoCopyOnInstantiate]
    private LocalVoiceAudio<float>? mLocalVoice;

    [NoCopyOnInstantiate]
    private OpusVoiceEncoder? mEncoder;

    private volatile bool mTransmitEnabled;
    private ushort mSequence;
    private long mFramesSent;

    public bool TransmitEnabled
    {
        get => mTransmitEnabled;
        set => mTransmitEnabled = value;
    }

    public LevelMeter LevelMeter => mLevelMeter;

    public LocalVoice? LocalVoice => mLocalVoice;

    public long FramesSent => Interlocked.Read(ref mFramesSent);

    /// <summary>Replaces the local voice (the old one and its post-processors are disposed) and tells the components beside the recorder.</summary>
    public LocalVoiceAudio<float> CreateLocalVoice(int sampleRate, int frameLength)
    {
        DisposeLocalVoice();
        mEncoder = new OpusVoiceEncoder(sampleRate);
        var voice = new LocalVoiceAudio<float>(sampleRate, frameLength);
        mLocalVoice = voice;
        foreach (var component in GameObject.GetComponents<IRecorderComponent>())
            component.OnLocalVoiceCreated(voice);
        return voice;
    }

    public void DisposeLocalVoice()
    {
        var voice = mLocalVoice;
        mLocalVoice = null;
        voice?.Dispose();
        mLevelMeter.Reset();
        mOutgoing.Clear();
    }

    /// <summary>On the audio thread: one recorded frame, cleaned in place by <paramref name="dsp"/> when given.</summary>
    public void ProcessFrame(float[] frame, WebRtcAudioDsp? dsp)
    {
        var voice = mLocalVoice;
        if (voice is null)
            return;
        dsp?.Process(frame);
        mLevelMeter.Process(frame);
        var processed = voice.RunPostProcessors(frame);
        if (!mTransmitEnabled || mEncoder is not { } encoder)
            return;
        var payload = encoder.Encode(processed);
        if (payload.IsEmpty)
            return;
        mOutgoing.Enqueue(VoicePacket.Write(mSequence++, payload));
        Interlocked.Increment(ref mFramesSent);
        while (mOutgoing.Count > MAX_QUEUED_PACKETS && mOutgoing.TryDequeue(out _))
        {
        }
    }

    /// <summary>On the main thread: the next packet to send.</summary>
    public bool TryTakePacket(out byte[] packet) => mOutgoing.TryDequeue(out packet!);

    protected override void OnDestroy() => DisposeLocalVoice();
}
