namespace Lumio.RoomServer.Cluster;

/// <summary>What a master or game node holds of its cluster: the directory, its own name, the redirects used here.</summary>
internal sealed class ClusterNode(RoomDirectory directory, string nodeId) : IDisposable
{
    public RoomDirectory Directory { get; } = directory;

    public string NodeId { get; } = nodeId;

    public UsedTickets UsedTickets { get; } = new();

    public PlacementLedger Placements { get; } = new();

    /// <summary>Rooms closed on this game node that the directory may still hold.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, byte> Closed { get; } = new(StringComparer.Ordinal);

    /// <summary>Set while a heartbeat or a room-list refresh is on its way, so slow Redis answers never pile up.</summary>
    public int Busy;

    /// <summary>The users connected to the other nodes (game nodes and other masters), each once, as of the last refresh.</summary>
    public IReadOnlySet<string> UsersElsewhere { get; set; } = new HashSet<string>(StringComparer.Ordinal);

    public void Dispose() => Directory.Dispose();
}
