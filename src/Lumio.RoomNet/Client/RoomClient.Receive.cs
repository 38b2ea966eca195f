/*
 * Turns each message from the server into changes of the client's state and into callbacks on the
 * registered targets. Messages enter at OnServerMessage, called from the transport events that
 * Service drains, and Dispatch decodes the body and hands it to one handler for each kind of
 * message. Joining takes several messages: an accepted join result opens _joining, snapshot pieces
 * fill it, and the last piece leads to EnterRoom, which makes the room current. In a cluster the
 * join may also cross connections: a redirect closes the master's, the saved request is sent again
 * on the game node, and a refusal or leaving the room brings the client back to the master.
 */
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    /// <summary>
    /// Removals gathered over the pages of one list, held until the page that ends it so that they
    /// are reported once and then forgotten.
    /// </summary>
    private readonly List<RoomInfo> _removedRooms = [];
    /// <summary>
    /// Set only between an accepted join and the last piece of its snapshot. The two lists are
    /// shared by reference, so adding to them through a copy of the tuple still fills the pending
    /// join.
    /// </summary>
    private (JoinKind Kind, JoinedRoom Room, List<SnapshotPlayer> Players, List<SnapshotObject> Objects)? _joining;

    /// <summary>
    /// The first byte is the operation, the rest its body. The data that comes with a transport's
    /// Disconnected event passes through here too, so a closing message can still set the cause.
    /// </summary>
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
            // Closing first sets _transport to null, which ends the receive loop in Service and
            // makes OnTransportEvent return early if this was a closing message, so OnDisconnected
            // is not reported twice.
            CloseTransport();
            EnterDisconnected(DisconnectCause.ProtocolViolation);
        }
    }

    private void Dispatch(ServerOp op, ref WireReader r)
    {
        switch (op)
        {
            case ServerOp.MasterAddress:
                var (host, port) = ServerMessageReader.MasterAddress(ref r);
                OnMasterAddress(host, port);
                break;
            case ServerOp.Redirect:
                var (gameHost, udpPort, tcpPort, ticket) = ServerMessageReader.Redirect(ref r);
                // Udp takes the UDP port; any other protocol setting takes the TCP one.
                OnRedirect(gameHost, Settings.Protocol == Transport.TransportProtocol.Udp ? udpPort : tcpPort, ticket);
                break;
            case ServerOp.Authenticated:
                ServerMessageReader.Authenticated(ref r);
                OnAuthenticated();
                break;
            case ServerOp.Disconnect:
                // Only the cause is noted. The state changes when the transport reports its end,
                // and this cause then wins over the one derived from the close reason.
                _serverCause = ServerMessageReader.Disconnect(ref r).Cause;
                break;
            case ServerOp.JoinedLobby:
                // Kept apart from State, which moves on to Joining during a join, so that a
                // refused join can return to the lobby.
                _inLobby = true;
                State = ClientState.JoinedLobby;
                Each<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case ServerOp.RoomList:
                OnRoomList(ServerMessageReader.RoomList(ref r));
                break;
            case ServerOp.JoinResult:
                OnJoinResult(ServerMessageReader.JoinResult(ref r));
                break;
            case ServerOp.JoinSnapshot:
                OnJoinSnapshot(ServerMessageReader.JoinSnapshot(ref r));
                break;
            case ServerOp.PlayerJoined:
                OnPlayerJoined(ServerMessageReader.PlayerJoined(ref r));
                break;
            case ServerOp.PlayerLeft:
                var (leaver, inactive) = ServerMessageReader.PlayerLeft(ref r);
                OnPlayerLeft(leaver, inactive);
                break;
            case ServerOp.PlayerProperties:
                var (actor, changes) = ServerMessageReader.PlayerProperties(ref r);
                OnPlayerProperties(actor, changes);
                break;
            case ServerOp.MasterChanged:
                OnMasterChanged(ServerMessageReader.MasterChanged(ref r));
                break;
            case ServerOp.Event:
                OnEvent(ServerMessageReader.Event(ref r));
                break;
            case ServerOp.Instantiated:
                OnInstantiated(ServerMessageReader.Instantiated(ref r), null);
                break;
            case ServerOp.Destroyed:
                OnDestroyed(ServerMessageReader.Destroyed(ref r));
                break;
            case ServerOp.Serialized:
                var (sender, records) = ServerMessageReader.Serialized(ref r);
                OnSerialized(sender, records);
                break;
            case ServerOp.LeftRoom:
                OnLeftRoom();
                break;
            case ServerOp.FriendsStatus:
                // Decoded before the callbacks: a lambda cannot capture a ref parameter, and the
                // body must be read once, not once for each target.
                var friends = ServerMessageReader.FriendsStatus(ref r);
                Each<IMatchmakingCallbacks>(c => c.OnFriendListUpdate(friends));
                break;
            case ServerOp.VoiceFrame:
                var (speaker, frame) = ServerMessageReader.VoiceFrame(ref r);
                OnVoiceFrame(speaker, frame);
                break;
            case ServerOp.OperationRefused:
                var refused = ServerMessageReader.Refused(ref r);
                Each<IInRoomCallbacks>(c => c.OnOperationRefused(refused.Operation, refused.Code, refused.Message));
                break;
            default:
                throw new WireFormatException($"unknown server operation {(byte)op}");
        }
    }

    /// <summary>A cluster master sent the join to the game node hosting the room: the client goes there on its own, with the same token.</summary>
    private void OnRedirect(string host, int port, string ticket)
    {
        // _joinRequest outlives the join that made it, so the state has to be checked as well.
        if (State != ClientState.Joining || _joinRequest is null)
            throw new WireFormatException("a redirect without a join under way");
        // Must be kept until the new connection is up: it is added to the authentication message,
        // and OnAuthenticated takes it as the sign to resend the join.
        _redirectTicket = ticket;
        Open(host, port, toNameServer: false);
    }

    private void OnMasterAddress(string host, int port)
    {
        if (!_toNameServer)
            return;
        // Remembered for ReconnectToMaster and for the way back from a game node.
        _masterHost = host;
        _masterPort = port;
        Open(host, port, toNameServer: false);
    }

    private void OnAuthenticated()
    {
        if (_redirectTicket is not null && _joinRequest is { } join)
        {
            // On the game node the join asked of the master is sent again; its answer is the one the callbacks see.
            _redirectTicket = null;
            _onGameNode = true;
            State = ClientState.Joining;
            // Sends the saved copy of the request, since the shared writer has been reused for
            // authentication in the meantime.
            if (_transport is { IsConnected: true } transport)
                transport.Send(join, DeliveryChannel.Reliable);
            return;
        }
        if (_rejoinOnConnect && LastRoomName.Length > 0)
        {
            // Cleared first so that a later authentication does not rejoin again. The state must
            // be ConnectedToMaster before RejoinRoom, which refuses while still Authenticating.
            // OnConnectedToMaster is not called on this path.
            _rejoinOnConnect = false;
            State = ClientState.ConnectedToMaster;
            RejoinRoom(LastRoomName);
            return;
        }
        State = ClientState.ConnectedToMaster;
        Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    /// <summary>Pages of a whole list are gathered and reported once, as one list; single changes are reported as they come.</summary>
    private void OnRoomList(RoomListPage page)
    {
        // A page marked Full empties what was gathered, so within one list only the first page can
        // carry the mark without losing earlier ones.
        if (page.Full)
        {
            _roomList.Clear();
            _removedRooms.Clear();
        }
        foreach (var info in page.Rooms)
        {
            if (info.RemovedFromList)
            {
                _roomList.Remove(info.Name);
                _removedRooms.Add(info);
            }
            else
            {
                _roomList[info.Name] = info;
            }
        }
        if (page.More)
            return;
        // Holds all known rooms plus the removals, even after a single change. With A and B known,
        // a page removing B reports A and the removed B; the next report has A alone.
        List<RoomInfo> report = [.. _roomList.Values, .. _removedRooms];
        _removedRooms.Clear();
        if (_inLobby)
            Each<ILobbyCallbacks>(c => c.OnRoomListUpdate(report));
    }

    private void OnJoinResult(JoinAnswer answer)
    {
        // A new answer drops any snapshot still half gathered.
        _joining = null;
        if (answer.Room is not { } joined)
        {
            State = _inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
            switch (answer.Kind)
            {
                case JoinKind.Create:
                    Each<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(answer.Code, answer.Message));
                    break;
                case JoinKind.Random:
                    Each<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(answer.Code, answer.Message));
                    break;
                default:
                    Each<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(answer.Code, answer.Message));
                    break;
            }
            if (_onGameNode)
            {
                // refused by the game node: back to the master, which reports itself reached again
                _onGameNode = false;
                Open(_masterHost, _masterPort, toNameServer: false);
            }
            return;
        }
        // State stays Joining until the last snapshot piece is in.
        _joining = (answer.Kind, joined, [], []);
    }

    /// <summary>The room is entered once the last piece of its snapshot is in, so callbacks see it whole.</summary>
    private void OnJoinSnapshot(SnapshotPiece piece)
    {
        if (_joining is not { } joining)
            throw new WireFormatException("snapshot without a join");
        joining.Players.AddRange(piece.Players);
        joining.Objects.AddRange(piece.Objects);
        if (piece.More)
            return;
        // Cleared before the callbacks run, so a further piece without a new join is refused.
        _joining = null;
        EnterRoom(joining.Kind, joining.Room, joining.Players, joining.Objects);
    }

    /// <summary>
    /// The room, LocalPlayer and State are all set before the first callback, so targets already
    /// find InRoom true. A snapshot lacking the client's own actor ends the connection as a
    /// protocol violation.
    /// </summary>
    private void EnterRoom(JoinKind kind, JoinedRoom joined, List<SnapshotPlayer> players, List<SnapshotObject> objects)
    {
        var room = new Room(joined.Name)
        {
            MasterClientId = joined.Master,
            MaxPlayers = joined.MaxPlayers,
            IsOpen = joined.IsOpen,
            IsVisible = joined.IsVisible,
            PlayerTtlMs = joined.PlayerTtlMs,
            EmptyRoomTtlMs = joined.EmptyRoomTtlMs,
            CustomProperties = joined.Properties,
            PropertiesListedInLobby = joined.LobbyProperties,
        };
        foreach (var p in players)
        {
            var player = new Player(p.Actor, p.UserId, p.Actor == joined.Self) { IsInactive = !p.Active };
            player.CustomProperties.Merge(p.Properties);
            room.Add(player);
        }
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(joined.Self) ?? throw new WireFormatException("joined without a place");
        if (AuthValues is not null)
            LocalPlayer.UserId = AuthValues.UserId;
        // Takes the server's name for the room, as a random join or a create without a name did
        // not know it. ReconnectAndRejoin depends on it.
        LastRoomName = room.Name;
        State = ClientState.Joined;
        if (kind == JoinKind.Create)
            Each<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Each<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
        foreach (var cached in objects)
        {
            // Checked on each pass because a callback may have left the room. An empty record also
            // ends the loop, as there is no first byte to skip.
            if (!InRoom || cached.Instantiation.Length == 0)
                break;
            var ir = new WireReader(cached.Instantiation.AsSpan(1));
            OnInstantiated(ServerMessageReader.Instantiated(ref ir), cached.Stream);
        }
    }

    private void OnPlayerJoined(PlayerJoinedMessage m)
    {
        if (CurrentRoom is not { } room)
            return;
        // A player coming back to an inactive place keeps the same Player object; its properties
        // are emptied first so that old keys do not linger.
        if (room.GetPlayer(m.Actor) is not { } player)
        {
            player = new Player(m.Actor, m.UserId, false);
            room.Add(player);
        }
        player.IsInactive = false;
        player.CustomProperties.Clear();
        player.CustomProperties.Merge(m.Properties);
        Each<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
    }

    private void OnPlayerLeft(int actor, bool inactive)
    {
        if (CurrentRoom?.GetPlayer(actor) is not { } player)
            return;
        // An inactive player stays in the room's list and is only marked; otherwise it is removed.
        // Both cases call OnPlayerLeftRoom, where IsInactive tells them apart.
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
        // Stored even when the actor is unknown here, in which case no callback follows.
        room.MasterClientId = actor;
        if (room.GetPlayer(actor) is { } player)
            Each<IInRoomCallbacks>(c => c.OnMasterClientSwitched(player));
    }

    private void OnEvent(RoomEvent ev)
    {
        // InRoom is already false once LeaveRoom has been sent, so events still arriving before
        // the server's answer are dropped.
        if (InRoom)
            Each<IRoomEventCallbacks>(c => c.OnEvent(ev));
    }

    private void OnLeftRoom()
    {
        ClearRoom();
        if (_onGameNode)
        {
            // A cluster's game node only hosts rooms: the lobby is the master's again.
            _onGameNode = false;
            // Here OnConnectedToMaster comes only after the master has authenticated the client
            // again.
            Each<IMatchmakingCallbacks>(c => c.OnLeftRoom());
            Open(_masterHost, _masterPort, toNameServer: false);
            return;
        }
        // The connection is already the master's, so both callbacks follow at once; the lobby has
        // to be joined anew.
        State = ClientState.ConnectedToMaster;
        _inLobby = false;
        Each<IMatchmakingCallbacks>(c => c.OnLeftRoom());
        Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    private void OnVoiceFrame(int actor, byte[] frame)
    {
        if (InRoom)
            Each<IVoiceCallbacks>(c => c.OnVoiceFrame(actor, frame));
    }
}
