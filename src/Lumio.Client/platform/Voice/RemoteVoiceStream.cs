namespace Platform.Voice;

/// <summary>
/// One remote speaker's playback: packets from the voice client go into the jitter buffer; every frame time the
/// audio thread decodes (or conceals) one frame. The speaker switch, gain and pan are set on the main thread.
/// </summary>
public sealed class RemoteVoiceStream
{
    /// <summary>How long after the last sounding frame the speaker still counts as speaking.</summary>
    public const float SPEAKING_HOLD_SECONDS = 0.3f;
    public const float SPEAKING_LEVEL = 0.004f;

    private readonly JitterBuffer mJitter = new();
    private readonly OpusVoiceDecoder mDecoder;
    private readonly byte[] mPacket = new byte[VoicePacket.MAX_PAYLOAD];
    private volatile bool mEnabled = true;
    private float mGainLeft = 1;
    private float mGainRight = 1;
    private long mLastSoundingTicks;
    private long mFrames;
    private long mConcealed;

    public RemoteVoiceStream(int actorNumber, int sampleRate)
    {
        ActorNumber = actorNumber;
        mDecoder = new OpusVoiceDecoder(sampleRate);
    }

    public int ActorNumber { get; }

    /// <summary>The clock of the speaking flag, in <see cref="TimeSpan"/> ticks, the same on every thread.</summary>
    public static long NowTicks() => System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The speaker: a disabled one is not heard (its packets are still taken, so nothing piles up).</summary>
    public bool Enabled
    {
        get => mEnabled;
        set => mEnabled = value;
    }

    public long FramesPlayed => Interlocked.Read(ref mFrames);

    public long FramesConcealed => Interlocked.Read(ref mConcealed);

    public int Buffered => mJitter.Count;

    /// <summary>Whether the speaker's voice sounded within the last <see cref="SPEAKING_HOLD_SECONDS"/>.</summary>
    public bool IsSpeaking(long nowTicks) =>
        mEnabled && nowTicks - Interlocked.Read(ref mLastSoundingTicks) < (long)(SPEAKING_HOLD_SECONDS * TimeSpan.TicksPerSecond)
        && Interlocked.Read(ref mLastSoundingTicks) != 0;

    public void SetGains(float left, float right)
    {
        Volatile.Write(ref mGainLeft, left);
        Volatile.Write(ref mGainRight, right);
    }

    /// <summary>On the main thread: a voice frame as it came from the room; bytes that are no voice frame are dropped.</summary>
    public bool Receive(byte[] packet)
    {
        if (!VoicePacket.TryRead(packet, out var sequence, out var payload))
            return false;
        mJitter.Push(sequence, payload.Span);
        return true;
    }

    /// <summary>On the audio thread: adds this speaker's next frame to the stereo mix; <paramref name="mono"/> is scratch.</summary>
    public void MixInto(Span<float> stereo, Span<float> mono, long nowTicks)
    {
        switch (mJitter.Pop(mPacket, out var length))
        {
            case JitterResult.Silence:
                return;
            case JitterResult.Frame:
                mDecoder.Decode(mPacket.AsSpan(0, length), mono);
                break;
            default:
                mDecoder.Conceal(mPacket.AsSpan(0, length), mono);
                Interlocked.Increment(ref mConcealed);
                break;
        }
        Interlocked.Increment(ref mFrames);
        var sum = 0f;
        foreach (var s in mono)
            sum += MathF.Abs(s);
        if (sum / mono.Length > SPEAKING_LEVEL)
            Interlocked.Exchange(ref mLastSoundingTicks, nowTicks);
        if (!mEnabled)
            return;
        var left = Volatile.Read(ref mGainLeft);
        var right = Volatile.Read(ref mGainRight);
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] += mono[i] * left;
            stereo[2 * i + 1] += mono[i] * right;
        }
    }
}
