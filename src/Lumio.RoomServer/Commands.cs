using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

internal enum RoomCommandKind
{
    Join,
    Message,
    Disconnected,
    Tick,
}

/// <summary>A join the master hands to a room. <see cref="ForcedActor"/> gives voice rooms their room's actor numbers.</summary>
internal sealed record JoinRequest(JoinKind Kind, int ForcedActor, HashSet<string> TriedRooms);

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
}

internal readonly record struct MasterCommand(
    MasterCommandKind Kind,
    Session? Session = null,
    byte[]? Data = null,
    Room? Room = null,
    JoinRequest? Join = null,
    FriendsQuery? Friends = null);

/// <summary>A friends' status question and the asked users who count the asker as a friend.</summary>
internal sealed record FriendsQuery(string[] Ids, IReadOnlySet<string> CountAskerAsFriend);

/// <summary>A room as the lobby lists it.</summary>
internal sealed record RoomListing(string Name, NetTable Properties, byte Players, byte MaxPlayers, bool IsOpen, bool IsVisible)
{
    public bool SameAs(RoomListing other) =>
        Players == other.Players && MaxPlayers == other.MaxPlayers && IsOpen == other.IsOpen && IsVisible == other.IsVisible;
}
