namespace Lumio.RoomNet.Protocol;

/// <summary>Sizes both ends enforce, so a peer cannot make the other allocate without bound.</summary>
public static class WireLimits
{
    /// <summary>No UDP datagram is larger; longer reliable messages are split by the transport.</summary>
    public const int MaxDatagram = 1200;

    /// <summary>Largest message of either transport after reassembly.</summary>
    public const int MaxMessage = 64 * 1024;

    public const int MaxStringBytes = 16 * 1024;
    public const int MaxCollectionCount = 4096;
    public const int MaxDepth = 8;
}
