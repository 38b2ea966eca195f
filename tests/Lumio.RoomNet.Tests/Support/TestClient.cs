/*
 * Wraps a RoomClient, registers itself as its callback target and stores what each callback
 * brings, so that tests can wait for and assert on plain properties. Connecting is left to the
 * test, which then services Client, usually through Pump, and reads the results. Nothing is reset
 * when the client leaves or reconnects; only ClearJoinResult clears anything, and only the join
 * outcome.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>A room client that records every callback it receives.</summary>
public sealed class TestClient : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks,
    IRoomEventCallbacks, INetworkObjectCallbacks, IVoiceCallbacks, IDisposable
{
    /// <summary>
    /// Signs a fresh token with the server's key and, unless a port is given, picks the server's
    /// port that matches the protocol.
    /// </summary>
    public TestClient(TestServer server, TransportProtocol protocol, string userId, AppRole role = AppRole.Realtime, int? port = null)
        : this(userId, server.Token(userId), protocol, port ?? (protocol == TransportProtocol.Udp ? server.Host.UdpPort : server.Host.TcpPort), role)
    {
    }

    /// <summary>
    /// Takes the token and port as they are, so a test can pass ones that no TestServer made.
    /// </summary>
    public TestClient(string userId, string token, TransportProtocol protocol, int port, AppRole role = AppRole.Realtime)
    {
        UserId = userId;
        Client = new RoomClient(role, new AppSettings
        {
            Protocol = protocol,
            Port = port,
            DisconnectTimeoutMs = 5000,
        })
        {
            AuthValues = new AuthenticationValues(userId, token),
        };
        Client.AddCallbackTarget(this);
    }

    public string UserId { get; }

    public RoomClient Client { get; }

    /// <summary>
    /// Holds short lines in order of arrival: "lobby", "entered 2", "left 2", "left 2 inactive",
    /// "master 1". A bare "left" means this client left its room; with a number it means another
    /// player did.
    /// </summary>
    public List<string> Log { get; } = [];

    /// <summary>
    /// Null until the first disconnect, then the latest cause. A later successful connection does
    /// not set it back to null.
    /// </summary>
    public DisconnectCause? Disconnected { get; private set; }

    /// <summary>
    /// Counts arrivals at the master, so a test can tell a return to it from the first connection.
    /// </summary>
    public int ConnectedToMasterCount { get; private set; }

    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = [];

    /// <summary>How many rooms each room-list report held, in order.</summary>
    public List<int> RoomListSizes { get; } = [];

    /// <summary>
    /// Shared by failed creates, joins and random joins, so the latest failure replaces an earlier
    /// one of another kind.
    /// </summary>
    public (int Code, string Message)? JoinFailure { get; private set; }

    public List<RoomEvent> Events { get; } = [];

    public List<(int Actor, byte[] Frame)> VoiceFrames { get; } = [];

    public List<NetworkObject> Instantiated { get; } = [];

    public List<NetworkObject> DestroyedObjects { get; } = [];

    /// <summary>
    /// Keeps the operation and code of each refusal; the message text is dropped.
    /// </summary>
    public List<(OpCode Op, int Code)> Refusals { get; } = [];

    public List<(int Actor, NetTable Changes)> PropertyUpdates { get; } = [];

    public IReadOnlyList<FriendInfo>? Friends { get; private set; }

    /// <summary>
    /// Set on joining and not cleared on leaving, so it means "joined since ClearJoinResult" and
    /// not "in a room now".
    /// </summary>
    public bool Joined { get; private set; }

    /// <summary>How many times this client made the room it joined.</summary>
    public int Created { get; private set; }

    /// <summary>
    /// Call before each new create or join whose outcome is awaited; a value left from the last
    /// attempt would look like the new answer. Created is a running count and stays.
    /// </summary>
    public void ClearJoinResult()
    {
        Joined = false;
        JoinFailure = null;
    }

    public void OnConnectedToMaster() => ConnectedToMasterCount++;

    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;

    public void OnJoinedLobby() => Log.Add("lobby");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        Rooms = rooms;
        RoomListSizes.Add(rooms.Count);
    }

    public void OnCreatedRoom() => Created++;

    public void OnJoinedRoom() => Joined = true;

    public void OnCreateRoomFailed(int code, string message) => JoinFailure = (code, message);

    public void OnJoinRoomFailed(int code, string message) => JoinFailure = (code, message);

    public void OnJoinRandomFailed(int code, string message) => JoinFailure = (code, message);

    public void OnLeftRoom() => Log.Add("left");

    public void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) => Friends = friends;

    public void OnPlayerEnteredRoom(Player player) => Log.Add($"entered {player.ActorNumber}");

    public void OnPlayerLeftRoom(Player player) => Log.Add($"left {player.ActorNumber}{(player.IsInactive ? " inactive" : "")}");

    public void OnPlayerPropertiesUpdate(Player player, NetTable changed) => PropertyUpdates.Add((player.ActorNumber, changed));

    public void OnMasterClientSwitched(Player newMaster) => Log.Add($"master {newMaster.ActorNumber}");

    public void OnOperationRefused(OpCode operation, int code, string message) => Refusals.Add((operation, code));

    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);

    public void OnInstantiate(NetworkObject networkObject) => Instantiated.Add(networkObject);

    public void OnNetworkObjectDestroyed(NetworkObject networkObject) => DestroyedObjects.Add(networkObject);

    public void OnVoiceFrame(int speakerActorNumber, byte[] frame) => VoiceFrames.Add((speakerActorNumber, frame));

    public void Dispose() => Client.Dispose();
}
