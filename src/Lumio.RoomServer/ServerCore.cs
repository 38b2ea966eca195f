using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomServer;

/// <summary>
/// Receives from both transports and routes each message: before authentication only the hello operations are
/// accepted, room operations go to the session's room loop, the rest to the master loop. Routing does no parsing
/// beyond the operation byte, so the transport threads are never held up.
/// </summary>
internal sealed class ServerCore : IServerTransportHandler
{
    private readonly ConcurrentDictionary<long, Session> _sessions = new();
    private readonly long _start = Stopwatch.GetTimestamp();

    public ServerCore(RoomServerSettings settings)
    {
        Settings = settings;
        Log = settings.Log;
        Master = new Master(this);
        Pending = new PendingConnections(settings, () => NowMs);
    }

    public RoomServerSettings Settings { get; }

    public IRoomLog Log { get; }

    public Master Master { get; }

    /// <summary>The directory and this node's name; null in the single-process role.</summary>
    public Cluster.ClusterNode? Cluster { get; set; }

    public int UdpPort { get; set; }

    public int TcpPort { get; set; }

    public string AdvertisedAddress => Settings.AdvertisedAddress.Length > 0 ? Settings.AdvertisedAddress
        : Settings.BindAddress is "0.0.0.0" or "::" ? "127.0.0.1" : Settings.BindAddress;

    public long NowMs => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

    public ICollection<Session> Sessions => _sessions.Values;

    public int SessionCount => _sessions.Count;

    /// <summary>Networked objects each user holds over all rooms, against <see cref="RoomServerSettings.MaxObjectsPerUser"/>.</summary>
    public KeyedCounts<string> ObjectsHeld { get; } = new(StringComparer.Ordinal);

    public PendingConnections Pending { get; }

    public bool Admits(EndPoint? remote) => Pending.Admits(remote);

    public void OnTransportFault(string message) => Log.Warn(message);

    public void OnConnected(IConnection connection)
    {
        var session = new Session(connection, NowMs, new RateLimit(Settings.MaxMessagesPerSecond, Settings.MaxBytesPerSecond));
        _sessions[connection.Id] = session;
        Pending.Add(session);
    }

    public void OnMessage(IConnection connection, ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        if (!_sessions.TryGetValue(connection.Id, out var session) || session.Closed)
            return;
        if (message.IsEmpty)
        {
            Abuse(session, "an empty message");
            return;
        }
        // Counted here for both transports: what a client may send, the server can relay to every member on either.
        if (message.Length > WireLimits.MaxClientMessage)
        {
            Abuse(session, $"an oversized message ({message.Length} bytes, at most {WireLimits.MaxClientMessage})");
            return;
        }
        if (session.Rate is { } rate && !rate.TryTake(message.Length))
        {
            OverRate(session, rate, channel);
            return;
        }
        var op = (OpCode)message[0];
        if (!session.Authenticated)
        {
            if (op is not (OpCode.Authenticate or OpCode.GetMaster) || session.HelloSeen)
            {
                Abuse(session, $"operation {message[0]} before authentication");
                return;
            }
            session.HelloSeen = true;
            Master.Post(new MasterCommand(MasterCommandKind.Message, session, message.ToArray()));
            return;
        }
        switch (op)
        {
            case OpCode.JoinLobby or OpCode.CreateRoom or OpCode.JoinRoom or OpCode.JoinRandomRoom or OpCode.JoinOrCreateRoom or OpCode.FindFriends:
                Master.Post(new MasterCommand(MasterCommandKind.Message, session, message.ToArray()));
                break;
            case OpCode.LeaveRoom or OpCode.SetPlayerProperties or OpCode.RaiseEvent or OpCode.Instantiate
                or OpCode.Destroy or OpCode.Serialize or OpCode.VoiceFrame:
                ToRoom(session, op, message, channel);
                break;
            default:
                Abuse(session, $"unknown or repeated operation {message[0]}");
                break;
        }
    }

    private void ToRoom(Session session, OpCode op, ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        if (session.Seat is not { Room: var room })
        {
            // Traffic of a room just left can still be in flight; only a reliable operation is answered.
            if (channel == DeliveryChannel.Reliable)
                session.Send(ServerMessages.Refused(op, ErrorCode.OperationNotAllowed, "Not in a room."));
            return;
        }
        // Overflow rule: a sender with too much waiting is flooding (or the room cannot keep up): its latest-only
        // messages are dropped, and a reliable one, which may not be lost, disconnects it. Others are unaffected.
        // Latest-only traffic (poses, voice: most of what a room relays) is handled on this network thread when the
        // room is idle, without a hand-over; reliable messages go through the room's queue, where a sender that
        // outpaces the room meets the overflow rule rather than holding up the network thread.
        if (Interlocked.Increment(ref session.QueuedInRoom) <= Settings.MaxQueuedPerSender
            && room.TryPost(new RoomCommand(RoomCommandKind.Message, session, message.ToArray(), channel), inline: channel != DeliveryChannel.Reliable))
            return;
        Interlocked.Decrement(ref session.QueuedInRoom);
        if (channel != DeliveryChannel.Reliable)
            return;
        session.Kick(DisconnectCause.ServerBusy, "room busy", Log, $"room {room.Name}: {session} has more queued than the room takes; disconnected");
    }

    public void OnDisconnected(IConnection connection, TransportCloseReason reason)
    {
        if (_sessions.TryGetValue(connection.Id, out var session))
            OnClosed(session);
    }

    /// <summary>Forgets a closed connection; its room keeps the place as inactive.</summary>
    public void OnClosed(Session session)
    {
        if (!_sessions.TryRemove(session.Id, out _))
            return;
        session.MarkClosed();
        Pending.End(session);
        if (session.Seat is { Room: var room })
        {
            room.TryPost(new RoomCommand(RoomCommandKind.Disconnected, session));
        }
        Master.Post(new MasterCommand(MasterCommandKind.SessionClosed, session));
    }

    /// <summary>Tells every client the server's logic ends its session (shutdown).</summary>
    public void KickAll(string reason)
    {
        foreach (var session in _sessions.Values)
            session.Kick(DisconnectCause.DisconnectByServerLogic, reason);
    }

    /// <summary>The flooder alone pays: its latest-only excess is dropped (logged once per connection), its reliable excess ends it.</summary>
    private void OverRate(Session session, RateLimit rate, DeliveryChannel channel)
    {
        if (channel == DeliveryChannel.Reliable)
        {
            session.Kick(DisconnectCause.ServerBusy, "too many messages", Log,
                $"{session} sent reliable messages beyond {Settings.MaxMessagesPerSecond}/s or {Settings.MaxBytesPerSecond} bytes/s; disconnected");
            return;
        }
        if (rate.Dropped++ == 0)
            Log.Warn($"{session} sends beyond its rate limit; its latest-only excess is dropped");
    }

    private void Abuse(Session session, string what)
    {
        session.Kick(DisconnectCause.ProtocolViolation, "protocol violation", Log,
            $"{session} from {session.Connection.RemoteEndPoint} sent {what}; disconnected");
    }
}
