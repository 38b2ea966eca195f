using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

// Targets registered with RoomClient.AddCallbackTarget implement any of these; every method has an empty default,
// and every call happens inside RoomClient.Service on the caller's thread.

public interface IConnectionCallbacks
{
    void OnConnectedToMaster() { }

    void OnDisconnected(DisconnectCause cause) { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }

    /// <summary>The whole current list, plus the rooms removed since the last report (flagged).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(int code, string message) { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(int code, string message) { }

    void OnJoinRandomFailed(int code, string message) { }

    void OnLeftRoom() { }

    void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player player) { }

    /// <summary>The player left for good, or became inactive (<see cref="Player.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(Player player) { }

    void OnPlayerPropertiesUpdate(Player player, NetTable changed) { }

    void OnMasterClientSwitched(Player newMaster) { }

    /// <summary>The server refused an operation (another's properties or object, a reserved event code...).</summary>
    void OnOperationRefused(OpCode operation, int code, string message) { }
}

public interface IRoomEventCallbacks
{
    void OnEvent(RoomEvent roomEvent);
}

public interface INetworkObjectCallbacks
{
    /// <summary>An object made by another client, or one of the room's objects on joining (own ones too on a rejoin).</summary>
    void OnInstantiate(NetworkObject networkObject) { }

    /// <summary>An object removed by its owner, with its departed owner, or because this client left the room.</summary>
    void OnNetworkObjectDestroyed(NetworkObject networkObject) { }
}

public interface IVoiceCallbacks
{
    void OnVoiceFrame(int speakerActorNumber, byte[] frame);
}
