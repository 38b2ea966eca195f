namespace Lumio.RoomNet.Client;

/// <summary>Where the client is in its session with the service.</summary>
public enum ClientState
{
    Disconnected,
    ConnectingToNameServer,
    ConnectingToMaster,
    Authenticating,
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
}

/// <summary>The low-level connection.</summary>
public enum PeerState
{
    Disconnected,
    Connecting,
    Connected,
}
