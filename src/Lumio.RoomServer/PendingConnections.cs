using System.Collections.Concurrent;
using System.Net;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomServer;

/// <summary>
/// Connections waiting for authentication. From one address beyond <see cref="RoomServerSettings.MaxPendingPerAddress"/>
/// new ones are refused before they are set up; over all addresses beyond <see cref="RoomServerSettings.MaxPendingConnections"/>
/// the one that has waited longest is closed, so a client that authenticates promptly always gets in.
/// </summary>
internal sealed class PendingConnections(RoomServerSettings settings, Func<long> nowMs)
{
    private const int RefusalLogIntervalMs = 1000;

    private readonly KeyedCounts<IPAddress> _byAddress = new();
    private readonly ConcurrentQueue<Session> _order = new();
    private int _count;
    private long _lastRefusalLog = -RefusalLogIntervalMs;
    private int _refusedSinceLog;

    /// <summary>Whether <paramref name="remote"/> may open another connection; refusals are logged once a second at most.</summary>
    public bool Admits(EndPoint? remote)
    {
        if (AddressOf(remote) is not { } address || _byAddress[address] < settings.MaxPendingPerAddress)
            return true;
        Interlocked.Increment(ref _refusedSinceLog);
        var now = nowMs();
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (now - last >= RefusalLogIntervalMs && Interlocked.CompareExchange(ref _lastRefusalLog, now, last) == last)
            settings.Log.Warn($"refused {Interlocked.Exchange(ref _refusedSinceLog, 0)} connection(s): {address} has {settings.MaxPendingPerAddress} waiting for authentication");
        return false;
    }

    /// <summary>Counts a new session as waiting; when that is one too many, closes the one waiting longest.</summary>
    public void Add(Session session)
    {
        session.Pending = 1;
        if (AddressOf(session.Connection.RemoteEndPoint) is { } address)
            _byAddress.TryAdd(address);
        _order.Enqueue(session);
        if (Interlocked.Increment(ref _count) <= settings.MaxPendingConnections)
            return;
        while (_order.TryDequeue(out var oldest))
        {
            if (Volatile.Read(ref oldest.Pending) == 0)
                continue;
            if (oldest.Kick(DisconnectCause.ServerBusy, "too many connections waiting"))
                settings.Log.Info($"{oldest} from {oldest.Connection.RemoteEndPoint} closed: {settings.MaxPendingConnections} connections wait for authentication");
            End(oldest);
            return;
        }
    }

    /// <summary>The session no longer waits (it authenticated, or it closed).</summary>
    public void End(Session session)
    {
        if (Interlocked.Exchange(ref session.Pending, 0) == 0)
            return;
        Interlocked.Decrement(ref _count);
        if (AddressOf(session.Connection.RemoteEndPoint) is { } address)
            _byAddress.Remove(address);
    }

    /// <summary>Forgets, from the front of the waiting order, sessions that no longer wait; a stray one still times out.</summary>
    public void Prune()
    {
        while (_order.TryPeek(out var first) && Volatile.Read(ref first.Pending) == 0)
            _order.TryDequeue(out _);
    }

    private static IPAddress? AddressOf(EndPoint? remote) => remote is IPEndPoint ip ? ip.Address : null;
}
