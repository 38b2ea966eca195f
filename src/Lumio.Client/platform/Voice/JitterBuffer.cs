namespace Platform.Voice;

/// <summary>What the jitter buffer hands the player for one frame time.</summary>
public enum JitterResult
{
    /// <summary>Nothing to play: not started, or the speaker has gone quiet.</summary>
    Silence,
    /// <summary>The next frame is here.</summary>
    Frame,
    /// <summary>The next frame is missing: conceal it (from the following packet when there is one).</summary>
    Lost,
}

/// <summary>
/// One speaker's packets in sequence order. Playback starts once <see cref="START_DEPTH"/> frames are waiting, a
/// missing frame is reported lost while later ones wait, a run dry ends the stream after a few concealed frames,
/// and a backlog beyond <see cref="MAX_DEPTH"/> is cut so the delay stays bounded. Packets arrive on the main thread
/// and leave on the audio thread; a small lock guards the slots.
/// </summary>
public sealed class JitterBuffer
{
    public const int START_DEPTH = 2;
    public const int MAX_DEPTH = 5;
    public const int MAX_CONCEALED = 3;
    private const int SLOTS = 64;

    private readonly Lock mLock = new();
    private readonly byte[]?[] mPayloads = new byte[]?[SLOTS];
    private readonly ushort[] mSequences = new ushort[SLOTS];
    private readonly int[] mLengths = new int[SLOTS];
    private bool mPlaying;
    private ushort mNext;
    private ushort mNewest;
    private int mCount;
    private int mDry;

    public int Count
    {
        get { lock (mLock) return mCount; }
    }

    /// <summary>Takes a packet; a late one (already played or skipped) and a duplicate are dropped.</summary>
    public void Push(ushort sequence, ReadOnlySpan<byte> payload)
    {
        lock (mLock)
        {
            if (mCount == 0 && !mPlaying)
            {
                mNext = sequence;
                mNewest = sequence;
            }
            else if ((short)(sequence - mNext) < 0 || (short)(sequence - mNext) >= SLOTS)
            {
                // behind the play position, or so far ahead that the stream must have restarted
                if ((short)(sequence - mNext) < SLOTS && (short)(sequence - mNext) > -SLOTS)
                    return;
                Reset();
                mNext = sequence;
                mNewest = sequence;
            }
            var slot = sequence % SLOTS;
            if (mPayloads[slot] is not null && mSequences[slot] == sequence)
                return;
            var buffer = mPayloads[slot] is { } old && old.Length >= payload.Length ? old : new byte[Math.Max(payload.Length, 128)];
            payload.CopyTo(buffer);
            mPayloads[slot] = buffer;
            mSequences[slot] = sequence;
            mLengths[slot] = payload.Length;
            mCount++;
            if ((short)(sequence - mNewest) > 0)
                mNewest = sequence;
            // a backlog means the player fell behind the sender: skip to keep the delay short
            while ((short)(mNewest - mNext) >= MAX_DEPTH + START_DEPTH)
                Drop(mNext++);
        }
    }

    /// <summary>
    /// The next frame time: copies the frame (or, when lost, the packet after it, empty when there is none) into
    /// <paramref name="packet"/> and gives its length.
    /// </summary>
    public JitterResult Pop(byte[] packet, out int length)
    {
        length = 0;
        lock (mLock)
        {
            if (!mPlaying)
            {
                if (mCount < START_DEPTH)
                    return JitterResult.Silence;
                mPlaying = true;
                mDry = 0;
            }
            var slot = mNext % SLOTS;
            if (mPayloads[slot] is { } here && mSequences[slot] == mNext)
            {
                length = mLengths[slot];
                here.AsSpan(0, length).CopyTo(packet);
                Drop(mNext++);
                mDry = 0;
                return JitterResult.Frame;
            }
            if (mCount == 0 && ++mDry > MAX_CONCEALED)
            {
                mPlaying = false;
                return JitterResult.Silence;
            }
            mNext++;
            var after = mNext % SLOTS;
            if (mPayloads[after] is { } next && mSequences[after] == mNext)
            {
                length = mLengths[after];
                next.AsSpan(0, length).CopyTo(packet);
            }
            return JitterResult.Lost;
        }
    }

    public void Reset()
    {
        lock (mLock)
        {
            Array.Clear(mPayloads);
            mCount = 0;
            mPlaying = false;
            mDry = 0;
        }
    }

    private void Drop(ushort sequence)
    {
        var slot = sequence % SLOTS;
        if (mPayloads[slot] is not null && mSequences[slot] == sequence)
        {
            mSequences[slot] = (ushort)(sequence + 1);
            mCount--;
        }
    }
}
