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
    [property: JsonPropertyName("users")] Dictionary<string, int> UsersPerApp)
{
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
    public bool HasFreeSeat => MaxPlayers == 0 || Seats < MaxPlayers;
}

/// <summary>Where a user is seated, for friends' status.</summary>
public sealed record UserRecord(
    [property: JsonPropertyName("v")] int Version,
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("node")] string NodeId);
