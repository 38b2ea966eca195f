using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Platform.Voice;
using Voice;

namespace Lumio.Bench.Voice;

/// <summary>
/// One voice stream end to end, as the app runs it: the speaker's recorder (cleaning, voice changer on the converter,
/// Opus) and the listener's playback (jitter buffer, Opus with concealment, spatial mix, limiter).
/// </summary>
internal sealed class VoiceChain : IDisposable
{
    public const int RATE = VoiceFormat.SAMPLE_RATE;
    public const int FRAME = VoiceFormat.FRAME_LENGTH;
    public const int SPEAKER = 2;

    private readonly HeadlessHost mHost = new(new HeadlessHostOptions());
    private readonly EngineContext.Scope mScope;
    private readonly Recorder mRecorder;
    private readonly VoiceChanger mChanger;
    private readonly WebRtcAudioDsp mDsp;

    public VoiceChain(float pitch, float formant)
    {
        mScope = mHost.Enter();
        var go = new GameObject("Recorder");
        mRecorder = go.AddComponent<Recorder>();
        mChanger = go.AddComponent<VoiceChanger>();
        mDsp = new GameObject("AudioDsp").AddComponent<WebRtcAudioDsp>();
        VoiceChanger.SetParams(pitch, formant);
        mRecorder.CreateLocalVoice(RATE, FRAME);
        mRecorder.TransmitEnabled = true;
        mChanger.SetRecording(true);
        Stream = Mixer.GetOrAddStream(SPEAKER);
    }

    public PlaybackMixer Mixer { get; } = new(RATE, FRAME);

    public RemoteVoiceStream Stream { get; }

    /// <summary>Records one frame; the packets it gave (none while the changer has no output yet).</summary>
    public List<byte[]> Speak(float[] frame)
    {
        mRecorder.ProcessFrame(frame, mDsp);
        var packets = new List<byte[]>();
        while (mRecorder.TryTakePacket(out var packet))
            packets.Add(packet);
        return packets;
    }

    /// <summary>One frame of playback (the left channel of the mix).</summary>
    public float[] Play()
    {
        var mix = Mixer.MixFrame(RemoteVoiceStream.NowTicks());
        var left = new float[FRAME];
        for (var i = 0; i < FRAME; i++)
            left[i] = mix[2 * i];
        return left;
    }

    /// <summary>Waits until the next 20 ms tick of a real-time loop started at <paramref name="start"/>.</summary>
    public static void Tick(System.Diagnostics.Stopwatch start, int tick)
    {
        var due = TimeSpan.FromMilliseconds(tick * VoiceFormat.FRAME_MS) - start.Elapsed;
        if (due > TimeSpan.Zero)
            Thread.Sleep(due);
    }

    public void Dispose()
    {
        mRecorder.DisposeLocalVoice();
        mScope.Dispose();
        mHost.Dispose();
        VoiceChanger.SetParams(1, 1);
    }
}
