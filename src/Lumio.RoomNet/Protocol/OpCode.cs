namespace Lumio.RoomNet.Protocol;

/// <summary>First byte of every client-to-server message.</summary>
public enum OpCode : byte
{
    GetMaster = 1,
    Authenticate = 2,
    JoinLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinRandomRoom = 6,
    LeaveRoom = 7,
    SetPlayerProperties = 8,
    RaiseEvent = 9,
    Instantiate = 10,
    Destroy = 11,
    Serialize = 12,
    FindFriends = 13,
    VoiceFrame = 14,

    /// <summary>A random join that, when no open room has a place, creates the room it carries and joins it.</summary>
    JoinOrCreateRoom = 15,
}

/// <summary>First byte of every server-to-client message.</summary>
public enum ServerOp : byte
{
    MasterAddress = 100,
    Authenticated = 101,
    Disconnect = 102,
    JoinedLobby = 103,
    RoomList = 104,
    JoinResult = 105,
    PlayerJoined = 106,
    PlayerLeft = 107,
    PlayerProperties = 108,
    MasterChanged = 109,
    Event = 110,
    Instantiated = 111,
    Destroyed = 112,
    Serialized = 113,
    LeftRoom = 114,
    FriendsStatus = 115,
    VoiceFrame = 116,
    OperationRefused = 117,

    /// <summary>A piece of a join snapshot: the players and objects a <see cref="JoinResult"/> announced, in bounded messages.</summary>
    JoinSnapshot = 118,

    /// <summary>Join answer of a cluster master: the game node hosting the room and the signed note that admits the client there.</summary>
    Redirect = 119,
}

/// <summary>Which request a <see cref="ServerOp.JoinResult"/> answers.</summary>
public enum JoinKind : byte
{
    Create = 1,
    Join = 2,
    Random = 3,
    Rejoin = 4,

    /// <summary>Only failures of a join-or-create carry it; success answers <see cref="Random"/> or <see cref="Create"/>.</summary>
    RandomOrCreate = 5,
}
