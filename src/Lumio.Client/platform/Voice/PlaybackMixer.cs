using System.Collections.Concurrent;

namespace Platform.Voice;

/// <summary>
/// The room's voices mixed for the speakers: one <see cref="RemoteVoiceStream"/> per remote actor, added with their
/// gains into one stereo frame and passed through the limiter. Streams are added and removed on the main thread
/// and mixed on the audio thread.
/// </summary>
public sealed class PlaybackMixer(int sampleRate, int frameLength)
{
    private readonly ConcurrentDictionary<int, RemoteVoiceStream> mStreams = new();
    private readonly PlaybackLimiter mLimiter = new();
    private readonly float[] mMono = new float[frameLength];
    private readonly float[] mStereo = new float[frameLength * 2];

    public int SampleRate { get; } = sampleRate;

    public int FrameLength { get; } = frameLength;

    public ICollection<RemoteVoiceStream> Streams => mStreams.Values;

    public RemoteVoiceStream? GetStream(int actorNumber) => mStreams.GetValueOrDefault(actorNumber);

    public RemoteVoiceStream GetOrAddStream(int actorNumber) =>
        mStreams.GetOrAdd(actorNumber, static (actor, rate) => new RemoteVoiceStream(actor, rate), SampleRate);

    /// <summary>A speaker who left: the rest of their words is dropped, and silence follows.</summary>
    public void RemoveStream(int actorNumber) => mStreams.TryRemove(actorNumber, out _);

    public void Clear() => mStreams.Clear();

    /// <summary>On the audio thread: the next stereo frame (interleaved), valid until the next call.</summary>
    public float[] MixFrame(long nowTicks)
    {
        Array.Clear(mStereo);
        foreach (var stream in mStreams.Values)
            stream.MixInto(mStereo, mMono, nowTicks);
        mLimiter.Process(mStereo);
        return mStereo;
    }
}
