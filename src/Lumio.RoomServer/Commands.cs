using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

internal enum RoomCommandKind
{
    Join,
    Message,
    Disconnected,
    Tick,
}

/// <summary>
/// A join the master hands to a room. <see cref="ForcedActor"/> gives voice rooms their room's actor numbers.
/// <see cref="Kind"/> is what the room does and a success answers; <see cref="Asked"/> what the client sent, which a
/// failure answers. A join-or-create carries the room it makes when no open room has a place (<see cref="ToCreate"/>).
/// </summary>
internal sealed record JoinRequest(JoinKind Kind, int ForcedActor, HashSet<string> TriedRooms, RoomToCreate? ToCreate = null)
{
    public JoinKind Asked { get; init; } = Kind;
}

/// <summary>A room a client asked for: its name (null: the server picks one) and options as sent.</summary>
internal sealed record RoomToCreate(string? Name, RoomOptions Options);

internal readonly record struct RoomCommand(
    RoomCommandKind Kind,
    Session? Session = null,
    byte[]? Data = null,
    DeliveryChannel Channel = DeliveryChannel.Reliable,
    JoinRequest? Join = null);

internal enum MasterCommandKind
{
    Message,
    SessionClosed,
    RoomChanged,
    RoomClosed,
    RandomRefused,
    SeatEnded,
    FriendsChecked,
    Tick,
    DirectoryListed,
}

internal readonly record struct MasterCommand(
    MasterCommandKind Kind,
    Session? Session = null,
    byte[]? Data = null,
    Room? Room = null,
    JoinRequest? Join = null,
    FriendsQuery? Friends = null,
    IReadOnlyList<RoomListing>? Listings = null);

/// <summary>A friends' status question and the asked users who count the asker as a friend.</summary>
/// <remarks>
/// On a cluster master, <see cref="Seats"/> are the asked users seated on game nodes, from the directory, and
/// <see cref="Online"/> those connected here or to any other node.
/// </remarks>
internal sealed record FriendsQuery(string[] Ids, IReadOnlySet<string> CountAskerAsFriend, IReadOnlyDictionary<string, Cluster.UserRecord>? Seats = null,
    IReadOnlySet<string>? Online = null);

/// <summary>
/// A room as the lobby lists it. <see cref="Players"/> counts the active participants, the count users see;
/// <see cref="Seats"/> also the inactive places still waiting for a rejoin, which hold their seat, so matchmaking
/// looks at it.
/// </summary>
internal sealed record RoomListing(string Name, NetTable Properties, byte Players, byte MaxPlayers, bool IsOpen, bool IsVisible, int Seats)
{
    public bool HasFreeSeat => MaxPlayers == 0 || Seats < MaxPlayers;

    public bool SameAs(RoomListing other) => Seats == other.Seats && ShowsSameAs(other);

    /// <summary>Whether the lobby would show the two alike (the seats held for a rejoin are not shown).</summary>
    public bool ShowsSameAs(RoomListing other) =>
        Players == other.Players && MaxPlayers == other.MaxPlayers && IsOpen == other.IsOpen && IsVisible == other.IsVisible;
}
