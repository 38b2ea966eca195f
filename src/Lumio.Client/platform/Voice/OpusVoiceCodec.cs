using Concentus;
using Concentus.Enums;

namespace Platform.Voice;

/// <summary>The Opus encoder of the local voice: one 20 ms mono frame in, one packet out.</summary>
public sealed class OpusVoiceEncoder
{
    public const int BITRATE = 24000;

    private readonly IOpusEncoder mEncoder;
    private readonly byte[] mPacket = new byte[VoicePacket.MAX_PAYLOAD];

    public OpusVoiceEncoder(int sampleRate)
    {
        mEncoder = OpusCodecFactory.CreateEncoder(sampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        mEncoder.Bitrate = BITRATE;
        // the room relays latest-only: let the decoder bridge a lost frame from the next one
        mEncoder.UseInbandFEC = true;
        mEncoder.PacketLossPercent = 10;
    }

    /// <summary>The packet for <paramref name="frame"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<float> frame)
    {
        var length = mEncoder.Encode(frame, frame.Length, mPacket, mPacket.Length);
        return mPacket.AsSpan(0, Math.Max(0, length));
    }
}

/// <summary>The Opus decoder of one remote speaker, with concealment of lost frames.</summary>
public sealed class OpusVoiceDecoder(int sampleRate)
{
    private readonly IOpusDecoder mDecoder = OpusCodecFactory.CreateDecoder(sampleRate, 1);

    /// <summary>Decodes a packet into <paramref name="frame"/>; false (and silence) for a packet Opus cannot read.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        try
        {
            return mDecoder.Decode(packet, frame, frame.Length) == frame.Length || Silence(frame);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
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
            if (mDecoder.Decode(nextPacket, frame, frame.Length, !nextPacket.IsEmpty) != frame.Length)
                frame.Clear();
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            mDecoder.ResetState();
            frame.Clear();
        }
    }

    private static bool Silence(Span<float> frame)
    {
        frame.Clear();
        return false;
    }
}
