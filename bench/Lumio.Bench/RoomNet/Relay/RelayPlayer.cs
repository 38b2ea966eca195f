using System.Numerics;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// One participant of the relay scenario: joins its group's room of 6, streams a 32-byte pose (position, rotation,
/// timestamp) latest-only at 10 Hz and raises a reliable event with a timestamp and a sequence number once a second.
/// </summary>
internal sealed class RelayPlayer : IMatchmakingCallbacks, IRoomEventCallbacks, INetworkObjectCallbacks, IConnectionCallbacks, IInRoomCallbacks, IStreamSerializer
{
    public const int RoomSize = 6;
    private const byte EventCode = 1;
    private const byte FloodCode = 2;

    private readonly string _room;
    private readonly bool _leader;
    private readonly RelayWindow _window;
    private readonly bool _floods;
    private int _seq;
    private long _nextEventAt;
    private long _retryAt = long.MaxValue;
    private long _retryMicros = 50_000;
    private bool _joinAsked;
    private UdpClientTransport? _udp;
    private long _updatedAt = RelayWindow.NowMicros;

    /// <param name="floods">
    /// Floods latest-only events (100 a step) instead of its own reliable ones, so the server's rate limit throttles
    /// it; it streams no pose, and what the others send still reaches it.
    /// </param>
    public RelayPlayer(int index, int port, TransportProtocol protocol, byte[] key, RelayWindow window, bool floods = false)
    {
        Index = index;
        _window = window;
        _floods = floods;
        _room = "relay-" + index / RoomSize;
        _leader = index % RoomSize == 0;
        var user = "relay" + index;
        var settings = new AppSettings { Port = port, Protocol = protocol, DisconnectTimeoutMs = 10_000 };
        // without threads of its own, a UDP connection costs the generator only what its worker's sweep spends on it
        if (protocol == TransportProtocol.Udp)
            settings.TransportFactory = _ => _udp = new UdpClientTransport(manual: true);
        Client = new RoomClient(AppRole.Realtime, settings)
        {
            AuthValues = new AuthenticationValues(user, RoomToken.Sign(new RoomToken.Claims(user, "", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds()), key)),
        };
        Client.AddCallbackTarget(this);
        Client.ConnectUsingSettings();
    }

    public int Index { get; }

    public RoomClient Client { get; }

    public RelayTally Tally { get; } = new();

    public volatile bool Streaming;

    /// <summary>Takes what arrived, sends what is due, then has the connection send it.</summary>
    public void Step()
    {
        Client.Service();
        Act();
        var now = RelayWindow.NowMicros;
        _udp?.Update((now - _updatedAt) / 1000f);
        _updatedAt = now;
    }

    private void Act()
    {
        if (RelayWindow.NowMicros >= _retryAt)
        {
            _retryAt = long.MaxValue;
            if (Client.IsConnected)
                AskForRoom();
            else
            {
                _joinAsked = false;
                Client.ConnectUsingSettings();
            }
        }
        if (Streaming && _floods)
        {
            for (var i = 0; i < 100; i++)
                Client.RaiseEvent(FloodCode, new NetTable { ["flood"] = i }, reliable: false);
            return;
        }
        var now = RelayWindow.NowMicros;
        if (!Streaming || now < _nextEventAt)
            return;
        _nextEventAt = now + 1_000_000;
        if (_window.Contains(now))
            Tally.EventsExpected += RoomSize - 1;
        Client.RaiseEvent(EventCode, new NetTable { ["t"] = (int)now, ["s"] = _seq++ }, reliable: true);
    }

    public void OnConnectedToMaster()
    {
        if (_joinAsked)
            return;
        _joinAsked = true;
        AskForRoom();
    }

    private void AskForRoom()
    {
        if (_leader)
            Client.CreateRoom(_room, new RoomOptions { MaxPlayers = RoomSize });
        else
            Client.JoinRoom(_room);
    }

    /// <summary>
    /// A creation refused under load (no node answering in time, or the name still held for this leader's own
    /// redirect that came too late) is asked again like a join, until the name is free.
    /// </summary>
    public void OnCreateRoomFailed(int code, string message) => OnJoinRoomFailed(code, message);

    /// <summary>
    /// The leader may not have made the room yet: ask again shortly, then less often, so that a thousand members
    /// waiting on slow leaders do not bury the master (and in a cluster the nodes it redirects them to) in joins.
    /// </summary>
    public void OnJoinRoomFailed(int code, string message)
    {
        _retryAt = RelayWindow.NowMicros + _retryMicros;
        _retryMicros = Math.Min(2 * _retryMicros, 1_000_000);
    }

    public void OnJoinedRoom()
    {
        var view = Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0)!;
        view.Sync = _floods ? StreamSync.Off : StreamSync.Unreliable;
        view.Serializer = this;
        _nextEventAt = RelayWindow.NowMicros + Random.Shared.Next(1_000_000);
        OnPlayerEnteredRoom(Client.LocalPlayer!);
    }

    /// <summary>Counting starts once the room is full, so that every message has its five receivers.</summary>
    public void OnPlayerEnteredRoom(Lumio.RoomNet.Client.Player player)
    {
        if (Client.CurrentRoom?.PlayerCount == RoomSize)
            Streaming = true;
    }

    /// <summary>A connection lost while joining (a slow start under load) is made again; one lost while streaming is reported.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (Streaming)
            Console.Error.WriteLine($"relay{Index} disconnected: {cause}");
        else
            _retryAt = RelayWindow.NowMicros + 200_000;
    }

    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code == EventCode && roomEvent.Content?.GetValueOrDefault("t") is int sent)
            Arrived(sent, isEvent: true);
    }

    public void OnInstantiate(NetworkObject networkObject) => networkObject.Serializer = new PoseReader(this);

    public void OnSerialize(ObjectStream stream)
    {
        var now = RelayWindow.NowMicros;
        if (_window.Contains(now))
            Tally.PosesExpected += RoomSize - 1;
        stream.SendNext(new Vector3(Index, 1.5f, 0));
        stream.SendNext(Quaternion.Identity);
        stream.SendNext((int)now);
    }

    /// <summary>Counts a message stamped with the low 32 bits of the sender's clock, when it was sent inside the window.</summary>
    private void Arrived(int stamp, bool isEvent)
    {
        var now = RelayWindow.NowMicros;
        var sent = now - (int)((int)now - stamp);
        if (!_window.Contains(sent))
            return;
        if (isEvent)
            Tally.EventsDelivered++;
        else
            Tally.PosesDelivered++;
        Tally.AddDelay(now - sent);
    }

    private sealed class PoseReader(RelayPlayer owner) : IStreamSerializer
    {
        public void OnSerialize(ObjectStream stream)
        {
            stream.ReceiveNext();
            stream.ReceiveNext();
            if (stream.ReceiveNext() is int sent)
                owner.Arrived(sent, isEvent: false);
        }
    }
}
