using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    private void OnServerMessage(byte[] data)
    {
        if (data.Length == 0)
            return;
        var r = new WireReader(data.AsSpan(1));
        try
        {
            Dispatch((ServerOp)data[0], ref r);
        }
        catch (WireFormatException)
        {
            // A server that sends what this client cannot read is not one to stay with.
            _serverCause = DisconnectCause.ProtocolViolation;
            CloseTransport();
            EnterDisconnected(DisconnectCause.ProtocolViolation);
        }
    }

    private void Dispatch(ServerOp op, ref WireReader r)
    {
        switch (op)
        {
            case ServerOp.MasterAddress:
                OnMasterAddress(r.ReadText(), r.ReadInt());
                break;
            case ServerOp.Authenticated:
                OnAuthenticated();
                break;
            case ServerOp.Disconnect:
                _serverCause = (DisconnectCause)r.ReadByte();
                break;
            case ServerOp.JoinedLobby:
                _inLobby = true;
                State = ClientState.JoinedLobby;
                Each<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case ServerOp.RoomList:
                OnRoomList(ref r);
                break;
            case ServerOp.JoinResult:
                OnJoinResult(ref r);
                break;
            case ServerOp.PlayerJoined:
                OnPlayerJoined(ref r);
                break;
            case ServerOp.PlayerLeft:
                OnPlayerLeft(r.ReadInt(), r.ReadBool());
                break;
            case ServerOp.PlayerProperties:
                OnPlayerProperties(r.ReadInt(), r.ReadTable() ?? new NetTable());
                break;
            case ServerOp.MasterChanged:
                OnMasterChanged(r.ReadInt());
                break;
            case ServerOp.Event:
                OnEvent(r.ReadByte(), r.ReadInt(), r.ReadTable());
                break;
            case ServerOp.Instantiated:
                OnInstantiated(ref r, null);
                break;
            case ServerOp.Destroyed:
                OnDestroyed(r.ReadInt());
                break;
            case ServerOp.Serialized:
                OnSerialized(ref r);
                break;
            case ServerOp.LeftRoom:
                OnLeftRoom();
                break;
            case ServerOp.FriendsStatus:
                OnFriendsStatus(ref r);
                break;
            case ServerOp.VoiceFrame:
                OnVoiceFrame(r.ReadInt(), r.ReadRest().ToArray());
                break;
            case ServerOp.OperationRefused:
                var refused = (OpCode)r.ReadByte();
                var code = r.ReadInt();
                var message = r.ReadString() ?? "";
                Each<IInRoomCallbacks>(c => c.OnOperationRefused(refused, code, message));
                break;
            default:
                throw new WireFormatException($"unknown server operation {(byte)op}");
        }
    }

    private void OnMasterAddress(string host, int port)
    {
        if (!_toNameServer)
            return;
        _masterHost = host;
        _masterPort = port;
        Open(host, port, toNameServer: false);
    }

    private void OnAuthenticated()
    {
        if (_rejoinOnConnect && LastRoomName.Length > 0)
        {
            _rejoinOnConnect = false;
            State = ClientState.ConnectedToMaster;
            RejoinRoom(LastRoomName);
            return;
        }
        State = ClientState.ConnectedToMaster;
        Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    private void OnRoomList(ref WireReader r)
    {
        var full = r.ReadBool();
        var count = r.ReadInt();
        if (count < 0 || count > 100_000)
            throw new WireFormatException("room list count");
        if (full)
            _roomList.Clear();
        var removed = new List<RoomInfo>();
        for (var i = 0; i < count; i++)
        {
            var info = new RoomInfo(r.ReadText(), r.ReadTable() ?? new NetTable(), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool());
            if (info.RemovedFromList)
            {
                _roomList.Remove(info.Name);
                removed.Add(info);
            }
            else
            {
                _roomList[info.Name] = info;
            }
        }
        if (!_inLobby)
            return;
        List<RoomInfo> report = [.. _roomList.Values, .. removed];
        Each<ILobbyCallbacks>(c => c.OnRoomListUpdate(report));
    }

    private void OnJoinResult(ref WireReader r)
    {
        var kind = (JoinKind)r.ReadByte();
        var code = r.ReadInt();
        var message = r.ReadString() ?? "";
        if (code != ErrorCode.Ok)
        {
            State = _inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
            switch (kind)
            {
                case JoinKind.Create:
                    Each<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(code, message));
                    break;
                case JoinKind.Random:
                    Each<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(code, message));
                    break;
                default:
                    Each<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(code, message));
                    break;
            }
            return;
        }
        var room = new Room(r.ReadText());
        var self = r.ReadInt();
        room.MasterClientId = r.ReadInt();
        room.MaxPlayers = r.ReadByte();
        room.IsOpen = r.ReadBool();
        room.IsVisible = r.ReadBool();
        room.PlayerTtlMs = r.ReadInt();
        room.EmptyRoomTtlMs = r.ReadInt();
        room.CustomProperties = r.ReadTable() ?? new NetTable();
        room.PropertiesListedInLobby = r.ReadValue() is object?[] keys ? keys.OfType<string>().ToArray() : [];
        var players = r.ReadInt();
        for (var i = 0; i < players; i++)
        {
            var actor = r.ReadInt();
            var player = new Player(actor, r.ReadText(), actor == self) { IsInactive = !r.ReadBool() };
            player.CustomProperties.Merge(r.ReadTable() ?? new NetTable());
            room.Add(player);
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(self) ?? throw new WireFormatException("joined without a place");
        if (AuthValues is not null)
            LocalPlayer.UserId = AuthValues.UserId;
        LastRoomName = room.Name;
        State = ClientState.Joined;
        var objects = r.ReadInt();
        var cached = new List<(byte[] Instantiation, object? Stream)>();
        for (var i = 0; i < objects; i++)
            cached.Add((r.ReadBytes(), r.ReadValue()));
        if (kind == JoinKind.Create)
            Each<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Each<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
        foreach (var (instantiation, stream) in cached)
        {
            if (!InRoom || instantiation.Length == 0)
                break;
            var ir = new WireReader(instantiation.AsSpan(1));
            OnInstantiated(ref ir, stream as object?[]);
        }
    }

    private void OnPlayerJoined(ref WireReader r)
    {
        if (CurrentRoom is not { } room)
            return;
        var actor = r.ReadInt();
        var userId = r.ReadText();
        r.ReadBool();
        var props = r.ReadTable() ?? new NetTable();
        if (room.GetPlayer(actor) is not { } player)
        {
            player = new Player(actor, userId, false);
            room.Add(player);
        }
        player.IsInactive = false;
        player.CustomProperties.Clear();
        player.CustomProperties.Merge(props);
        Each<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(int actor, bool inactive)
    {
        if (CurrentRoom?.GetPlayer(actor) is not { } player)
            return;
        player.IsInactive = inactive;
        if (!inactive)
            CurrentRoom.Remove(actor);
        Each<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
    }

    private void OnPlayerProperties(int actor, NetTable changes)
    {
        if (CurrentRoom?.GetPlayer(actor) is not { } player)
            return;
        player.CustomProperties.Merge(changes);
        Each<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, changes));
    }

    private void OnMasterChanged(int actor)
    {
        if (CurrentRoom is not { } room)
            return;
        room.MasterClientId = actor;
        if (room.GetPlayer(actor) is { } player)
            Each<IInRoomCallbacks>(c => c.OnMasterClientSwitched(player));
    }

    private void OnEvent(byte code, int sender, NetTable? content)
    {
        if (!InRoom)
            return;
        var ev = new RoomEvent(code, sender, content);
        Each<IRoomEventCallbacks>(c => c.OnEvent(ev));
    }

    private void OnLeftRoom()
    {
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        _inLobby = false;
        Each<IMatchmakingCallbacks>(c => c.OnLeftRoom());
        Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    private void OnFriendsStatus(ref WireReader r)
    {
        var count = r.ReadInt();
        if (count < 0 || count > 10_000)
            throw new WireFormatException("friends count");
        var friends = new List<FriendInfo>(count);
        for (var i = 0; i < count; i++)
            friends.Add(new FriendInfo(r.ReadText(), r.ReadBool(), r.ReadString() ?? ""));
        Each<IMatchmakingCallbacks>(c => c.OnFriendListUpdate(friends));
    }

    private void OnVoiceFrame(int actor, byte[] frame)
    {
        if (InRoom)
            Each<IVoiceCallbacks>(c => c.OnVoiceFrame(actor, frame));
    }
}
