using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomServer;

/// <summary>One client connection and what the server knows about it. Fields written by one loop are read by others, hence volatile.</summary>
internal sealed class Session(IConnection connection, long openedAt)
{
    private int _closed;
    private int _joining;

    public IConnection Connection { get; } = connection;

    public long Id => Connection.Id;

    public long OpenedAt { get; } = openedAt;

    /// <summary>Set on the receive thread when the first Authenticate or GetMaster arrives.</summary>
    public bool HelloSeen;

    public volatile bool Authenticated;

    public string UserId = "";

    public AppRole Role;

    public volatile Room? Room;

    public volatile string RoomName = "";

    public volatile int ActorNumber;

    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>This session's messages waiting in its room's queue; the room's overflow rule is per sender.</summary>
    public int QueuedInRoom;

    /// <summary>True for the caller that marks the join under way; false when one already is.</summary>
    public bool BeginJoin() => Interlocked.CompareExchange(ref _joining, 1, 0) == 0;

    public void EndJoin() => Volatile.Write(ref _joining, 0);

    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel = DeliveryChannel.Reliable)
    {
        if (!Closed)
            Connection.Send(message, channel);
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
        var w = new WireWriter(64);
        w.WriteByte((byte)ServerOp.Disconnect);
        w.WriteByte((byte)cause);
        w.WriteString(message);
        Connection.Close(w.Span);
        return true;
    }

    public void MarkClosed() => Interlocked.Exchange(ref _closed, 1);

    public override string ToString() => Authenticated ? $"#{Id} {UserId}/{Role}" : $"#{Id} (unauthenticated)";
}
