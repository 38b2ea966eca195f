using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomServer;

/// <summary>A session's place in a room: published whole, so no reader sees the room of one join with the actor of another.</summary>
internal sealed record Seat(Room Room, int ActorNumber)
{
    public string RoomName => Room.Name;
}

/// <summary>One client connection and what the server knows about it. Fields written by one loop are read by others, hence volatile.</summary>
internal sealed class Session(IConnection connection, long openedAt, RateLimit? rate = null)
{
    private int _closed;
    private int _joining;
    private Seat? _seat;

    public IConnection Connection { get; } = connection;

    public long Id => Connection.Id;

    public long OpenedAt { get; } = openedAt;

    /// <summary>The connection's fair share of messages and bytes; none for sessions made outside a transport.</summary>
    public RateLimit? Rate { get; } = rate;

    /// <summary>Set on the receive thread when the first Authenticate or GetMaster arrives.</summary>
    public bool HelloSeen;

    public volatile bool Authenticated;

    public string UserId = "";

    public AppRole Role;

    /// <summary>The room seat, or null outside a room; set by the room's loop only.</summary>
    public Seat? Seat => Volatile.Read(ref _seat);

    public void Sit(Seat seat) => Volatile.Write(ref _seat, seat);

    /// <summary>Clears the seat if it is still one in <paramref name="room"/>; true when it was.</summary>
    public bool Stand(Room room)
    {
        var seat = Seat;
        return seat is not null && seat.Room == room && Interlocked.CompareExchange(ref _seat, null, seat) == seat;
    }

    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>This session's messages waiting in its room's queue; the room's overflow rule is per sender.</summary>
    public int QueuedInRoom;

    /// <summary>Set while a friends' status question waits for the friends lists; one at a time.</summary>
    public bool FriendsPending;

    /// <summary>1 while the session counts as waiting for authentication.</summary>
    public int Pending;

    /// <summary>True for the caller that marks the join under way; false when one already is.</summary>
    /// <summary>On a game node: the redirect this connection came with, until its join uses it.</summary>
    public Cluster.RedirectClaims? Redirect { get; set; }

    public bool BeginJoin() => Interlocked.CompareExchange(ref _joining, 1, 0) == 0;

    public void EndJoin() => Volatile.Write(ref _joining, 0);

    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel = DeliveryChannel.Reliable)
    {
        if (!Closed)
            Connection.Send(message, channel);
    }

    /// <summary>Queues a message that goes with the next <see cref="Flush"/> (a room's relaying: one flush per peer per run).</summary>
    public void Queue(ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        if (!Closed)
            Connection.Queue(message, channel);
    }

    public void Flush()
    {
        if (!Closed)
            Connection.Flush();
    }

    /// <summary>
    /// Tells the client why, then closes; the reason goes to the log first, so it is there before the client can
    /// see the close. Returns false when it was already closed.
    /// </summary>
    public bool Kick(DisconnectCause cause, string message, IRoomLog? log = null, string? reason = null)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return false;
        if (reason is not null)
            log?.Warn(reason);
        Connection.Close(ServerMessages.Disconnect(cause, message));
        return true;
    }

    public void MarkClosed() => Interlocked.Exchange(ref _closed, 1);

    public override string ToString() => Authenticated ? $"#{Id} {UserId}/{Role}" : $"#{Id} (unauthenticated)";
}
