using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

/// <summary>Options of a room to create. A time to live of -1 keeps a place for as long as the server allows.</summary>
public sealed class RoomOptions
{
    /// <summary>0 for no limit.</summary>
    public byte MaxPlayers { get; set; }

    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    public bool PublishUserId { get; set; }

    public int PlayerTtlMs { get; set; }

    public int EmptyRoomTtlMs { get; set; }

    public NetTable CustomRoomProperties { get; set; } = new();

    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>
/// A room as the lobby lists it. <see cref="PlayerCount"/> counts the active participants; seats kept for a rejoin
/// are not counted, though they still hold their place until their time to live ends.
/// </summary>
public sealed record RoomInfo(string Name, NetTable CustomProperties, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList);

/// <summary>A user's presence, as a friends query answers it; <see cref="Room"/> is empty when in no room.</summary>
public sealed record FriendInfo(string UserId, bool IsOnline, string Room);

/// <summary>A received room event; <see cref="Sender"/> is the raising participant's actor number.</summary>
public sealed record RoomEvent(byte Code, int Sender, NetTable? Content);

/// <summary>A participant of the current room.</summary>
public sealed class Player
{
    internal Player(int actorNumber, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }

    /// <summary>Empty unless the room publishes user identifiers (always known for the local player).</summary>
    public string UserId { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Away but still holding its place until the player time to live ends.</summary>
    public bool IsInactive { get; internal set; }

    public NetTable CustomProperties { get; } = new();

    public override string ToString() => $"actor {ActorNumber} ({UserId})";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    private readonly SortedDictionary<int, Player> _players = [];

    internal Room(string name) => Name = name;

    public string Name { get; }

    public int MaxPlayers { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public int PlayerTtlMs { get; internal set; }

    public int EmptyRoomTtlMs { get; internal set; }

    public int MasterClientId { get; internal set; }

    public NetTable CustomProperties { get; internal set; } = new();

    public string[] PropertiesListedInLobby { get; internal set; } = [];

    public IReadOnlyDictionary<int, Player> Players => _players;

    /// <summary>Every place, the inactive ones waiting for a rejoin included (<see cref="Player.IsInactive"/>).</summary>
    public int PlayerCount => _players.Count;

    public Player? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal void Add(Player player) => _players[player.ActorNumber] = player;

    internal bool Remove(int actorNumber) => _players.Remove(actorNumber);
}
