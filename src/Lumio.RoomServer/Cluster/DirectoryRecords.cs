using System.Text.Json.Serialization;

namespace Lumio.RoomServer.Cluster;

/// <summary>A game node as the directory holds it: where clients reach it and how loaded it is.</summary>
public sealed record NodeRecord(
    [property: JsonPropertyName("v")] int Version,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("address")] string Address,
    [property: JsonPropertyName("udp")] int UdpPort,
    [property: JsonPropertyName("tcp")] int TcpPort,
    [property: JsonPropertyName("rooms")] int Rooms,
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("users")] Dictionary<string, int> UsersPerApp,
    [property: JsonPropertyName("ttl")] int TtlMs = 0)
{
    /// <summary>A node silent this long has missed two heartbeats: it may be dead, and is sent no client until it beats again.</summary>
    public const int SilentAfterMs = 2500;

    /// <summary>How long ago the node last wrote its record, from what is left of its life in Redis (0 when not known).</summary>
    [JsonIgnore]
    public long HeartbeatAgeMs { get; init; }

    [JsonIgnore]
    public bool Answers => HeartbeatAgeMs <= SilentAfterMs;

    public int PortFor(byte protocol) => protocol == 0 ? UdpPort : TcpPort;
}

/// <summary>A room as the directory holds it; "n" is the display name the lobby shows.</summary>
public sealed record RoomRecord(
    [property: JsonPropertyName("v")] int Version,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("n")] string DisplayName,
    [property: JsonPropertyName("open")] bool IsOpen,
    [property: JsonPropertyName("visible")] bool IsVisible,
    [property: JsonPropertyName("max")] int MaxPlayers,
    [property: JsonPropertyName("players")] int Players,
    [property: JsonPropertyName("seats")] int Seats,
    [property: JsonPropertyName("node")] string NodeId,
    [property: JsonPropertyName("claimed")] long ClaimedAtMs = 0)
{
    /// <summary>
    /// A claim outlives the redirect of its creator by three heartbeats, so the room its creator made in time is
    /// published before anyone else may take the name.
    /// </summary>
    public static readonly long ClaimKeptMs = (long)(Cluster.RedirectTicket.CreateLifetime + TimeSpan.FromSeconds(3)).TotalMilliseconds;

    public bool HasFreeSeat => MaxPlayers == 0 || Seats < MaxPlayers;

    /// <summary>A name taken for a creator on the way: the room is not there yet, so it is neither listed nor joined at random.</summary>
    public bool IsClaim => ClaimedAtMs > 0;

    /// <summary>The name was claimed for a creator who did not come in time: it is free again, and nothing is there to join.</summary>
    public bool IsAbandonedClaim(long nowMs) => ClaimedAtMs > 0 && nowMs - ClaimedAtMs > ClaimKeptMs;
}

/// <summary>Where a user is seated, for friends' status.</summary>
public sealed record UserRecord(
    [property: JsonPropertyName("v")] int Version,
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("node")] string NodeId);
