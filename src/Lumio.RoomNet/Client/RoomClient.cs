using System.Diagnostics;
using System.Numerics;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Client;

/// <summary>
/// The client of the room-networking service: connection, lobby, rooms, player properties, events, networked
/// objects with their streams, friends' status and voice rooms. Operations queue requests and return whether they
/// were sent; results arrive as callbacks on registered targets, all from <see cref="Service"/>, which the owner
/// calls once a frame on its own thread.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly List<object> _targets = [];
    private readonly Queue<Action> _pending = new();
    private readonly WireWriter _w = new(512);
    private readonly long _epoch = Stopwatch.GetTimestamp();
    private IClientTransport? _transport;
    private DisconnectCause _serverCause;
    private bool _toNameServer;
    private bool _rejoinOnConnect;
    private bool _inLobby;
    private string _masterHost = "";
    private byte[]? _joinRequest;
    private string? _redirectTicket;
    private bool _onGameNode;
    private int _masterPort;

    public RoomClient(AppRole role = AppRole.Realtime, AppSettings? settings = null)
    {
        Role = role;
        Settings = settings ?? new AppSettings();
    }

    public AppRole Role { get; }

    public AppSettings Settings { get; }

    public AuthenticationValues? AuthValues { get; set; }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public PeerState PeerState { get; private set; } = PeerState.Disconnected;

    public DisconnectCause DisconnectedCause { get; private set; }

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.ConnectingToNameServer or ClientState.ConnectingToMaster or ClientState.Authenticating);

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;

    public Room? CurrentRoom { get; private set; }

    public Player? LocalPlayer { get; private set; }

    /// <summary>The name of the room last asked for (created, joined or rejoined); empty when none.</summary>
    public string LastRoomName { get; private set; } = "";

    /// <summary>The lobby's rooms as last reported.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    public void AddCallbackTarget(object target)
    {
        if (!_targets.Contains(target))
            _targets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => _targets.Remove(target);

    /// <summary>Connects as <see cref="Settings"/> say: through the name server, or straight to the master.</summary>
    public bool ConnectUsingSettings()
    {
        if (AuthValues is null || State != ClientState.Disconnected)
            return false;
        var protocol = Settings.Protocol;
        if (Settings.UseNameServer)
        {
            var host = Settings.Server.Length > 0 ? Settings.Server : Settings.NameServerHost;
            return Open(host, Settings.PortFor(protocol), toNameServer: true);
        }
        return ConnectToMaster(Settings.Server, Settings.PortFor(protocol));
    }

    public bool ConnectToMaster(string host, int port)
    {
        if (AuthValues is null || State != ClientState.Disconnected)
            return false;
        _masterHost = host;
        _masterPort = port;
        return Open(host, port, toNameServer: false);
    }

    /// <summary>Connects to the master reached last time, after a drop.</summary>
    public bool ReconnectToMaster()
    {
        if (_masterHost.Length == 0 || AuthValues is null || State != ClientState.Disconnected)
            return false;
        _rejoinOnConnect = false;
        return Open(_masterHost, _masterPort, toNameServer: false);
    }

    /// <summary>Connects to the master again and takes back the place in <see cref="LastRoomName"/>.</summary>
    public bool ReconnectAndRejoin()
    {
        if (LastRoomName.Length == 0 || !ReconnectToMaster())
            return false;
        _rejoinOnConnect = true;
        return true;
    }

    /// <summary>Ends the session; reported as <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected && PeerState == PeerState.Disconnected)
            return;
        CloseTransport();
        EnterDisconnected(DisconnectCause.DisconnectByClientLogic, deferred: true);
    }

    /// <summary>Drops only the low-level connection, silently, so that a reconnection can start from scratch.</summary>
    public void DisconnectPeer()
    {
        CloseTransport();
        ClearRoom();
        _inLobby = false;
        State = ClientState.Disconnected;
    }

    public bool JoinLobby()
    {
        if (!IsConnected || InRoom || State is ClientState.Joining or ClientState.Leaving)
            return false;
        State = ClientState.JoiningLobby;
        return SendOp(OpCode.JoinLobby);
    }

    /// <summary>Creates and joins a room; a null or empty name lets the server pick a unique one.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!CanJoin())
            return false;
        var w = Begin(OpCode.CreateRoom);
        RoomRequest.Write(w, name, options);
        LastRoomName = name ?? "";
        return SendJoin(w);
    }

    public bool JoinRoom(string name) => JoinByName(name, rejoin: false);

    /// <summary>Takes back an inactive place in the room, with the same actor number and objects.</summary>
    public bool RejoinRoom(string name) => JoinByName(name, rejoin: true);

    /// <summary>Joins any open, visible room that has a free place.</summary>
    public bool JoinRandomRoom() => CanJoin() && SendJoin(Begin(OpCode.JoinRandomRoom));

    /// <summary>
    /// Joins any open, visible room that has a free place or, when there is none, creates one with these options, in
    /// one step on the server: many joining at once fill rooms together. Success calls <c>OnJoinedRoom</c> (after
    /// <c>OnCreatedRoom</c> when the room was made); failure <c>OnJoinRoomFailed</c>.
    /// </summary>
    public bool JoinOrCreateRandomRoom(RoomOptions options)
    {
        if (!CanJoin())
            return false;
        var w = Begin(OpCode.JoinOrCreateRoom);
        RoomRequest.Write(w, null, options);
        return SendJoin(w);
    }

    /// <summary>Leaves the room; by default the place stays as inactive for the room's player time to live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
            return false;
        var w = Begin(OpCode.LeaveRoom);
        w.WriteBool(becomeInactive);
        State = ClientState.Leaving;
        return Send(w, DeliveryChannel.Reliable);
    }

    /// <summary>Sets the local player's custom properties for everybody in the room; null values remove keys.</summary>
    public bool SetPlayerProperties(NetTable changes)
    {
        if (!InRoom || LocalPlayer is null)
            return false;
        var w = Begin(OpCode.SetPlayerProperties);
        w.WriteInt(LocalPlayer.ActorNumber);
        w.WriteValue(changes);
        return Send(w, DeliveryChannel.Reliable);
    }

    /// <summary>Raises a room event for the other participants. Codes outside 1..199 are refused.</summary>
    public bool RaiseEvent(byte code, NetTable? content, bool reliable)
    {
        if (!InRoom || !EventCodes.IsUserCode(code))
            return false;
        var w = Begin(OpCode.RaiseEvent);
        w.WriteByte(code);
        w.WriteValue(content);
        return Send(w, reliable ? DeliveryChannel.Reliable : DeliveryChannel.Unreliable);
    }

    /// <summary>Asks which of these users are online, and in which room.</summary>
    public bool FindFriends(IReadOnlyList<string> userIds)
    {
        if (!IsConnected)
            return false;
        var w = Begin(OpCode.FindFriends);
        w.WriteValue(userIds.Cast<object?>().ToArray());
        return Send(w, DeliveryChannel.Reliable);
    }

    /// <summary>Sends an opaque voice frame to the others in the voice room.</summary>
    public bool SendVoiceFrame(ReadOnlySpan<byte> frame)
    {
        if (!InRoom || Role != AppRole.Voice)
            return false;
        var w = Begin(OpCode.VoiceFrame);
        w.WriteRaw(frame);
        return Send(w, DeliveryChannel.Voice);
    }

    /// <summary>Dispatches what arrived, delivering every callback, and writes owned streams when due. Call once a frame.</summary>
    public void Service()
    {
        while (_transport is { } transport && transport.TryReceive(out var ev))
            OnTransportEvent(transport, ev);
        while (_pending.TryDequeue(out var callback))
            callback();
        if (InRoom)
            SerializeIfDue();
    }

    public void Dispose() => CloseTransport();

    private long NowMs => (long)Stopwatch.GetElapsedTime(_epoch).TotalMilliseconds;

    private bool CanJoin() => IsConnected && !InRoom && State is not (ClientState.Joining or ClientState.Leaving or ClientState.JoiningLobby);

    private bool JoinByName(string name, bool rejoin)
    {
        if (string.IsNullOrEmpty(name) || !CanJoin())
            return false;
        var w = Begin(OpCode.JoinRoom);
        w.WriteString(name);
        w.WriteBool(rejoin);
        LastRoomName = name;
        return SendJoin(w);
    }

    private bool SendJoin(WireWriter w)
    {
        State = ClientState.Joining;
        _joinRequest = w.Span.ToArray();
        return Send(w, DeliveryChannel.Reliable);
    }

    private bool Open(string host, int port, bool toNameServer)
    {
        // Web sockets are named by the protocol setting but not served: the attempt does not start.
        var transport = Settings.TransportFactory is { } make ? make(Settings.Protocol) : Settings.Protocol switch
        {
            TransportProtocol.Udp => new UdpClientTransport(),
            TransportProtocol.Tcp => new TcpClientTransport(),
            _ => (IClientTransport?)null,
        };
        if (transport is null)
            return false;
        CloseTransport();
        _transport = transport;
        _toNameServer = toNameServer;
        _serverCause = DisconnectCause.None;
        State = toNameServer ? ClientState.ConnectingToNameServer : ClientState.ConnectingToMaster;
        PeerState = PeerState.Connecting;
        transport.Connect(host, port, Settings.DisconnectTimeoutMs);
        return true;
    }

    private void CloseTransport()
    {
        var transport = _transport;
        _transport = null;
        transport?.Close();
        PeerState = PeerState.Disconnected;
    }

    private void OnTransportEvent(IClientTransport transport, in TransportEvent ev)
    {
        switch (ev.Kind)
        {
            case TransportEventKind.Connected:
                PeerState = PeerState.Connected;
                if (_toNameServer)
                {
                    var w = Begin(OpCode.GetMaster);
                    w.WriteString(Settings.AppIdFor(Role));
                    w.WriteByte((byte)Settings.Protocol);
                    Send(w, DeliveryChannel.Reliable);
                }
                else
                {
                    State = ClientState.Authenticating;
                    var w = Begin(OpCode.Authenticate);
                    w.WriteString(Settings.AppIdFor(Role));
                    w.WriteString(AuthValues!.UserId);
                    w.WriteString(AuthValues.Token);
                    w.WriteInt(Settings.DisconnectTimeoutMs);
                    if (_redirectTicket is not null)
                        w.WriteString(_redirectTicket);
                    Send(w, DeliveryChannel.Reliable);
                }
                break;
            case TransportEventKind.Message:
                OnServerMessage(ev.Data!);
                break;
            case TransportEventKind.Disconnected:
                if (ev.Data is { Length: > 0 } closing)
                    OnServerMessage(closing);
                if (transport != _transport)
                    return;
                _transport = null;
                transport.Close();
                EnterDisconnected(_serverCause != DisconnectCause.None ? _serverCause : CauseOf(ev.Reason));
                break;
        }
    }

    private DisconnectCause CauseOf(TransportCloseReason reason) => reason switch
    {
        TransportCloseReason.Timeout => DisconnectCause.ClientTimeout,
        TransportCloseReason.ConnectFailed => DisconnectCause.ConnectionFailed,
        TransportCloseReason.ClosedLocally => DisconnectCause.DisconnectByClientLogic,
        _ => DisconnectCause.ConnectionLost,
    };

    /// <summary>A disconnect asked for outside <see cref="Service"/> is reported from the next one.</summary>
    private void EnterDisconnected(DisconnectCause cause, bool deferred = false)
    {
        PeerState = PeerState.Disconnected;
        State = ClientState.Disconnected;
        DisconnectedCause = cause;
        _inLobby = false;
        _onGameNode = false;
        _redirectTicket = null;
        if (deferred)
        {
            _pending.Enqueue(() =>
            {
                ClearRoom();
                Each<IConnectionCallbacks>(c => c.OnDisconnected(cause));
            });
            return;
        }
        ClearRoom();
        Each<IConnectionCallbacks>(c => c.OnDisconnected(cause));
    }

    private WireWriter Begin(OpCode op)
    {
        _w.Reset();
        _w.WriteByte((byte)op);
        return _w;
    }

    private bool SendOp(OpCode op) => Send(Begin(op), DeliveryChannel.Reliable);

    private bool Send(WireWriter w, DeliveryChannel channel)
    {
        if (_transport is not { IsConnected: true } transport)
            return false;
        if (w.Length > WireLimits.MaxClientMessage)
            throw new ArgumentException($"message of {w.Length} bytes exceeds {WireLimits.MaxClientMessage}");
        transport.Send(w.Span, channel);
        return true;
    }

    private void Each<T>(Action<T> call)
    {
        foreach (var target in _targets.ToArray())
        {
            if (target is T t)
                call(t);
        }
    }
}
