using System.Buffers.Binary;

namespace Platform.Voice;

/// <summary>The bytes of one voice frame on the wire: a 16-bit sequence number, then the Opus packet.</summary>
public static class VoicePacket
{
    public const int HEADER_LENGTH = 2;
    public const int MAX_PAYLOAD = 400;

    public static byte[] Write(ushort sequence, ReadOnlySpan<byte> payload)
    {
        var packet = new byte[HEADER_LENGTH + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(packet, sequence);
        payload.CopyTo(packet.AsSpan(HEADER_LENGTH));
        return packet;
    }

    /// <summary>False for bytes that cannot be a voice frame (too short or too long); nothing valid then arrives.</summary>
    public static bool TryRead(byte[]? packet, out ushort sequence, out ReadOnlyMemory<byte> payload)
    {
        sequence = 0;
        payload = ReadOnlyMemory<byte>.Empty;
        if (packet is null || packet.Length <= HEADER_LENGTH || packet.Length > HEADER_LENGTH + MAX_PAYLOAD)
            return false;
        sequence = BinaryPrimitives.ReadUInt16LittleEndian(packet);
        payload = packet.AsMemory(HEADER_LENGTH);
        return true;
    }
}
