using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>Everything the room server is configured by. The defaults serve the embedded loopback set-up.</summary>
public sealed class RoomServerSettings
{
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>All: one process serves everything and needs no directory. Master or Game: a node of a cluster sharing <see cref="Redis"/>.</summary>
    public NodeRole Role { get; set; } = NodeRole.All;

    /// <summary>The cluster's shared directory (a StackExchange.Redis configuration, e.g. "10.0.0.5:6379,password=..."); masters and game nodes only.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Key prefix of this cluster in Redis, so several clusters may share one.</summary>
    public string ClusterName { get; set; } = "lumio";

    /// <summary>A game node's name in the directory; empty takes a fresh one at every start.</summary>
    public string NodeId { get; set; } = "";

    /// <summary>How long a game node stays listed without a heartbeat (one a second).</summary>
    public int NodeTtlMs { get; set; } = 5_000;

    /// <summary>0 takes a free port (tests).</summary>
    public int UdpPort { get; set; } = 47801;

    public int TcpPort { get; set; } = 47802;

    /// <summary>The address the name-server mode hands to clients as the master's; the bind address when empty.</summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>The key the back-end signs room tokens with (setting "RoomTokenKey"). Required.</summary>
    public byte[] TokenKey { get; set; } = [];

    /// <summary>When set, tokens issued for another title are refused.</summary>
    public string TitleId { get; set; } = "";

    public int MaxConcurrentUsers { get; set; } = 1000;

    public string[] RealtimeAppIds { get; set; } = [ApplicationIds.Realtime];

    public string[] ChatAppIds { get; set; } = [ApplicationIds.Chat];

    public string[] VoiceAppIds { get; set; } = [ApplicationIds.Voice];

    /// <summary>Sockets (each served by one thread) that share the UDP port; 0 takes one per 4 cores, 1 to 4.</summary>
    public int UdpSockets { get; set; }

    /// <summary>Silence after which the server drops a connection.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>How long a new connection may take to authenticate.</summary>
    public int AuthTimeoutMs { get; set; } = 5_000;

    /// <summary>
    /// Connections waiting for authentication: from one address beyond the first limit new ones are refused at once; over
    /// all addresses beyond the second the oldest waiting one is closed, so a client that authenticates promptly gets in.
    /// </summary>
    public int MaxPendingPerAddress { get; set; } = 16;

    public int MaxPendingConnections { get; set; } = 512;

    /// <summary>Upper bounds on what clients may ask of rooms.</summary>
    public int MaxPlayerTtlMs { get; set; } = 600_000;

    public int MaxEmptyRoomTtlMs { get; set; } = 600_000;

    public int MaxRooms { get; set; } = 10_000;

    public int MaxObjectsPerRoom { get; set; } = 5_000;

    /// <summary>
    /// A client connection's fair share, far above real use (10 Hz poses, 50 Hz voice on its own connection, a few
    /// events a second). Beyond it latest-only messages are dropped and a reliable one disconnects the sender.
    /// </summary>
    public int MaxMessagesPerSecond { get; set; } = 500;

    public int MaxBytesPerSecond { get; set; } = 512 * 1024;

    /// <summary>Quotas per user: rooms created in any minute, rooms made and still open, networked objects held in all rooms.</summary>
    public int MaxRoomsCreatedPerMinute { get; set; } = 20;

    public int MaxRoomsPerUser { get; set; } = 10;

    public int MaxObjectsPerUser { get; set; } = 1_000;

    /// <summary>Commands a room holds before the overflow rule applies: latest-only traffic is dropped, a reliable message disconnects its sender.</summary>
    public int RoomQueueCapacity { get; set; } = 65536;

    public int MasterQueueCapacity { get; set; } = 32768;

    /// <summary>Messages one sender may have waiting in its room before the overflow rule applies to it alone.</summary>
    public int MaxQueuedPerSender { get; set; } = 512;

    /// <summary>
    /// Where friends' status comes from: a user is reported (online, and in which room) only to the users on that
    /// user's own friends list. Unset, nobody is reported online.
    /// </summary>
    public FriendIdsLookup? FriendIdsOf { get; set; }

    /// <summary>How long a friends' status answer may wait for the friends lists.</summary>
    public int FriendsLookupTimeoutMs { get; set; } = 5_000;

    public IRoomLog Log { get; set; } = new ConsoleRoomLog();

    public TimeProvider Time { get; set; } = TimeProvider.System;
}
