namespace Lumio.RoomNet.Protocol;

/// <summary>Why a connection ended. The number travels in the server's closing message; the name is the member's name.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ConnectionFailed = 1,
    ClientTimeout = 2,
    ServerTimeout = 3,
    DisconnectByServerLogic = 4,
    DisconnectByClientLogic = 5,
    MaxConcurrentUsersReached = 6,
    AuthenticationFailed = 7,
    InvalidApplicationId = 8,
    ProtocolViolation = 9,
    ServerBusy = 10,
    ConnectionLost = 11,
}
