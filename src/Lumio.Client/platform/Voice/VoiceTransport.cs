/*
 * Moves audio between the devices, the recorder and the playback mixer. Begin opens a source and a
 * sink, makes a new mixer and local voice, and only then starts the thread, whose Loop calls
 * RunFrame once per period. End stops the thread before disposing what it uses; the thread reads
 * these fields without a lock, so the order of both sequences matters. Faults travel back through
 * mFault, which Update logs on the main thread.
 */
using System.Diagnostics;
using Lumio.Client;
using Lumio.Engine.Objects;

namespace Platform.Voice;

/// <summary>
/// The voice object's audio side: it opens the capture source and the playback sink, creates the recorder's local
/// voice, and runs the audio thread that, every 20 ms, records and processes one frame and mixes one frame of the
/// room's voices. No device is needed: a WAV file or a tone records, a null sink plays.
/// </summary>
public sealed class VoiceTransport : Behaviour
{
    // a paced device may deliver a few frames at once after a hiccup
    private const int MAX_FRAMES_PER_TICK = 4;

    public Recorder? mRecorder;
    public WebRtcAudioDsp? mDsp;

    /// <summary>
    /// Begin replaces the mixer, so fetch it through Mixer each time rather than keeping a
    /// reference across a disable and enable.
    /// </summary>
    [NoCopyOnInstantiate]
    private PlaybackMixer mMixer = new(VoiceFormat.SAMPLE_RATE, VoiceFormat.FRAME_LENGTH);

    /// <summary>
    /// One frame of 24000 * 20 / 1000 = 480 samples, reused for every read; the recorder's cleaning
    /// stage changes it in place.
    /// </summary>
    [NoCopyOnInstantiate]
    private readonly float[] mFrame = new float[VoiceFormat.FRAME_LENGTH];

    [NoCopyOnInstantiate]
    private ICaptureSource? mCapture;

    [NoCopyOnInstantiate]
    private IPlaybackSink? mPlayback;

    [NoCopyOnInstantiate]
    private PlaybackTap? mTap;

    [NoCopyOnInstantiate]
    private Thread? mThread;

    private volatile bool mRunning;
    /// <summary>
    /// Written by the audio thread and taken by Update; a newer fault replaces one not yet logged.
    /// </summary>
    private volatile string? mFault;
    private bool mStarted;

    public PlaybackMixer Mixer => mMixer;

    public string CaptureName => mCapture?.Name ?? string.Empty;

    public string PlaybackName => mPlayback?.Name ?? string.Empty;

    protected override void Start()
    {
        mStarted = true;
        Begin();
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start and opens nothing; only later ones reopen the
        // devices that OnDisable closed.
        if (mStarted)
            Begin();
    }

    protected override void OnDisable() => End();

    protected override void Update()
    {
        if (mFault is { } fault)
        {
            mFault = null;
            LuLogger.LogWarning("VoiceTransport:frame dropped: " + fault);
        }
    }

    protected override void OnDestroy() => End();

    /// <summary>One tick of the audio thread: record and process one frame, mix and play one. Tests call it directly.</summary>
    public void RunFrame()
    {
        var capture = mCapture;
        if (capture is not null && mRecorder is { } recorder)
        {
            // A paced source returns false when it has no full frame, which ends the loop early.
            // The tone and the WAV file always return true, so they are held to one frame; four
            // would record 80 ms of sound every 20 ms.
            for (var n = 0; n < (capture.IsPaced ? MAX_FRAMES_PER_TICK : 1) && capture.TryRead(mFrame); n++)
                recorder.ProcessFrame(mFrame, mDsp);
        }
        var sink = mPlayback;
        var frames = sink is { WantsFrame: true } ? MAX_FRAMES_PER_TICK : 1;
        for (var n = 0; n < frames; n++)
        {
            // The sink is asked again only from the second frame on, so each tick mixes at least
            // one frame, even with a full sink or none, and up to four while the sink runs low.
            if (n > 0 && sink is not { WantsFrame: true })
                break;
            var mix = mMixer.MixFrame(RemoteVoiceStream.NowTicks());
            sink?.Write(mix);
            mTap?.Add(mix);
        }
    }

    private void Begin()
    {
        // An open capture source marks the transport as begun, so a second call changes nothing
        // until End has cleared it.
        if (mRecorder is null || mCapture is not null)
            return;
        mCapture = OpenCapture();
        mPlayback = OpenPlayback();
        mTap = PlaybackTap.FromEnvironment(VoiceFormat.SAMPLE_RATE);
        mMixer = new PlaybackMixer(VoiceFormat.SAMPLE_RATE, VoiceFormat.FRAME_LENGTH);
        mDsp?.Reset(VoiceFormat.SAMPLE_RATE);
        mRecorder.CreateLocalVoice(VoiceFormat.SAMPLE_RATE, VoiceFormat.FRAME_LENGTH);
        LuLogger.Log("VoiceTransport:recording from " + mCapture.Name + ", playing to " + mPlayback.Name);
        if (!VoiceDevices.RunAudioThread)
            return;
        // Must be set before the thread starts, or Loop could see false and return at once.
        mRunning = true;
        mThread = new Thread(Loop) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "voice audio" };
        mThread.Start();
    }

    private void End()
    {
        mRunning = false;
        // Waits at most two seconds for the current frame to finish, so a stuck device cannot hold
        // up the main thread for longer.
        mThread?.Join(TimeSpan.FromSeconds(2));
        mThread = null;
        mRecorder?.DisposeLocalVoice();
        mCapture?.Dispose();
        mCapture = null;
        mPlayback?.Dispose();
        mPlayback = null;
        mTap?.Dispose();
        mTap = null;
        mMixer.Clear();
    }

    private void Loop()
    {
        // The frame time in Stopwatch ticks: at 10,000,000 ticks a second, 200,000 for 20 ms.
        var period = Stopwatch.Frequency * VoiceFormat.FRAME_MS / 1000;
        var next = Stopwatch.GetTimestamp();
        while (mRunning)
        {
            try
            {
                RunFrame();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // one bad frame is dropped; the voice goes on, and the main thread logs it
                mFault = e.Message;
            }
            // The deadline advances by a fixed period, not from the current time, so small delays
            // do not add up.
            next += period;
            var wait = next - Stopwatch.GetTimestamp();
            // More than five periods (100 ms) behind, the missed ticks are given up and timing
            // restarts from now. A smaller delay is caught up by running the next ticks without
            // sleeping.
            if (wait < -period * 5)
                next = Stopwatch.GetTimestamp();
            else if (wait > 0)
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
    }

    /// <summary>
    /// Always returns a source: a configured file comes first, even with system audio off, then the
    /// microphone, and the tone when neither can be opened.
    /// </summary>
    private static ICaptureSource OpenCapture()
    {
        if (VoiceDevices.MicFile is { } file)
        {
            try
            {
                return new WavFileCapture(file, VoiceFormat.SAMPLE_RATE);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                LuLogger.LogWarning("VoiceTransport:cannot record from " + file + ": " + e.Message + "; a test tone stands in");
                return new ToneCapture(VoiceFormat.SAMPLE_RATE);
            }
        }
        if (!VoiceDevices.UseSystemAudio)
            return new ToneCapture(VoiceFormat.SAMPLE_RATE);
        if (SdlCapture.TryOpen(VoiceFormat.SAMPLE_RATE, out var error) is { } device)
            return device;
        LuLogger.Log("VoiceTransport:no microphone (" + error + "); a test tone stands in");
        return new ToneCapture(VoiceFormat.SAMPLE_RATE);
    }

    /// <summary>
    /// Never returns null: the null sink takes over when system audio is off or no device opens, so
    /// mixing runs the same way.
    /// </summary>
    private static IPlaybackSink OpenPlayback()
    {
        if (!VoiceDevices.UseSystemAudio)
            return new NullPlayback();
        if (SdlPlayback.TryOpen(VoiceFormat.SAMPLE_RATE, VoiceFormat.FRAME_LENGTH, out var error) is { } device)
            return device;
        LuLogger.Log("VoiceTransport:no playback device (" + error + "); voices are mixed but not heard");
        return new NullPlayback();
    }
}
