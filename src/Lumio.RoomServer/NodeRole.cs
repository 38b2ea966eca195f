namespace Lumio.RoomServer;

public enum NodeRole
{
    /// <summary>Lobby, matchmaking and rooms in one process.</summary>
    All,

    /// <summary>Lobby, room list, matchmaking and friends' status over the shared directory; rooms are hosted by game nodes.</summary>
    Master,

    /// <summary>Hosts rooms and voice rooms, for clients a master sends with a signed redirect.</summary>
    Game,
}
