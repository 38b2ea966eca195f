using Concentus;
using Concentus.Enums;

namespace Platform.Voice;

/// <summary>The Opus encoder of the local voice: one 20 ms mono frame in, one packet out.</summary>
public sealed class OpusVoiceEncoder
{
    public const int BITRATE = 32000;
    // a voice at 32 kbit/s loses nothing audible below the top setting, at a third of its cost
    public const int COMPLEXITY = 4;

    private readonly IOpusEncoder mEncoder;
    private readonly byte[] mPacket = new byte[VoicePacket.MAX_PAYLOAD];
    private short[] mPcm = [];

    public OpusVoiceEncoder(int sampleRate)
    {
        // the audio application: Concentus's voice application decodes to near silence at 24 kHz
        mEncoder = OpusCodecFactory.CreateEncoder(sampleRate, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        mEncoder.Bitrate = BITRATE;
        mEncoder.Complexity = COMPLEXITY;
    }

    /// <summary>The packet for <paramref name="frame"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<float> frame)
    {
        if (mPcm.Length != frame.Length)
            mPcm = new short[frame.Length];
        PcmSamples.ToPcm(frame, mPcm);
        var length = mEncoder.Encode(mPcm, frame.Length, mPacket, mPacket.Length);
        return mPacket.AsSpan(0, Math.Max(0, length));
    }
}

/// <summary>The Opus decoder of one remote speaker, with concealment of lost frames.</summary>
public sealed class OpusVoiceDecoder(int sampleRate)
{
    private readonly IOpusDecoder mDecoder = OpusCodecFactory.CreateDecoder(sampleRate, 1);
    private short[] mPcm = [];

    /// <summary>Decodes a packet into <paramref name="frame"/>; false (and silence) for a packet Opus cannot read.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        try
        {
            return Decoded(mDecoder.Decode(packet, Pcm(frame.Length), frame.Length), frame) || Silence(frame);
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            mDecoder.ResetState();
            return Silence(frame);
        }
    }

    /// <summary>Fills <paramref name="frame"/> for a frame that did not arrive: from the next packet's redundancy when it is there, else by concealment.</summary>
    public void Conceal(ReadOnlySpan<byte> nextPacket, Span<float> frame)
    {
        try
        {
            if (!Decoded(mDecoder.Decode(nextPacket, Pcm(frame.Length), frame.Length, !nextPacket.IsEmpty), frame))
                frame.Clear();
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            mDecoder.ResetState();
            frame.Clear();
        }
    }

    private short[] Pcm(int length)
    {
        if (mPcm.Length != length)
            mPcm = new short[length];
        return mPcm;
    }

    private bool Decoded(int samples, Span<float> frame)
    {
        if (samples != frame.Length)
            return false;
        PcmSamples.ToFloat(mPcm, frame);
        return true;
    }

    private static bool Silence(Span<float> frame)
    {
        frame.Clear();
        return false;
    }
}
