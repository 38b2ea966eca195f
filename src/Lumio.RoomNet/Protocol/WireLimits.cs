namespace Lumio.RoomNet.Protocol;

/// <summary>
/// Sizes both ends enforce, over either transport, so a peer cannot make the other allocate without bound and whatever
/// the server accepts it can deliver.
/// </summary>
public static class WireLimits
{
    /// <summary>No UDP datagram is larger; longer reliable messages are split by the transport.</summary>
    public const int MaxDatagram = 1200;

    /// <summary>Largest message either side sends or takes, counted after reassembly.</summary>
    public const int MaxMessage = 64 * 1024;

    /// <summary>What the server adds at most to a client's message it relays (operation, sender, framing of a snapshot piece).</summary>
    public const int RelayOverhead = 64;

    /// <summary>Largest message a client may send: relayed, it still fits in <see cref="MaxMessage"/>.</summary>
    public const int MaxClientMessage = MaxMessage - RelayOverhead;

    public const int MaxStringBytes = 16 * 1024;
    public const int MaxCollectionCount = 4096;
    public const int MaxDepth = 8;
}
