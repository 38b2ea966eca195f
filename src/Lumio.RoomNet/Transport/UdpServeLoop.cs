using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// The one thread that serves a manager started in manual mode: it waits for datagrams, hands each on (a room relays
/// latest-only traffic right there), then sends everything queued meanwhile, merged per peer into datagrams up to
/// the MTU, in one pass. A relayed message so leaves without waking another thread, and a busy loop merges more per
/// pass instead of making more passes. Other threads that queue sends ring a doorbell (a datagram on a private
/// loopback pair) so the pass comes at once; with nothing to do the loop still passes now and then for pings and
/// resends.
/// </summary>
internal sealed class UdpServeLoop : IDisposable
{
    private const int IdleWaitMicros = 15_000;

    // The manager's sockets, to wait on: LiteNetLib's manual mode polls them without blocking.
    private static readonly FieldInfo[] SocketFields = new[] { "_udpSocketv4", "_udpSocketv6" }.Select(name =>
        typeof(LiteNetManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException($"this LiteNetLib version has no {name}; the UDP transport waits on it")).ToArray();

    [ThreadStatic]
    private static UdpServeLoop? t_serving;

    private readonly NetManager _manager;
    private readonly Socket[] _sockets;
    private readonly Socket _bellIn = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _bellOut = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] _bellBuffer = new byte[16];
    private readonly List<Socket> _ready = [];
    private readonly Thread _thread;
    private volatile bool _running = true;
    private int _rung;
    private int _waiting;
    private int _queued;

    /// <param name="manager">Started with <c>StartInManualMode</c>.</param>
    public UdpServeLoop(NetManager manager, string name)
    {
        _manager = manager;
        _sockets = SocketFields.Select(f => f.GetValue(manager)).OfType<Socket>().ToArray();
        _bellIn.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _bellOut.Connect(_bellIn.LocalEndPoint!);
        // Only the loop's own bell can ring it.
        _bellIn.Connect(_bellOut.LocalEndPoint!);
        _thread = new Thread(Serve) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public NetManager Manager => _manager;

    /// <summary>
    /// Brings the next pass now. The bell rings only for a loop that waits: a busy one sees the flag before it would
    /// wait again, and from the serving thread itself nothing is needed, its pass follows.
    /// </summary>
    public void Wake()
    {
        if (t_serving == this)
            return;
        Interlocked.Exchange(ref _queued, 1);
        if (Volatile.Read(ref _waiting) == 1 && Interlocked.Exchange(ref _rung, 1) == 0)
            Ring();
    }

    private void Ring()
    {
        try
        {
            _bellOut.Send(_bellBuffer.AsSpan(0, 1));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private void Serve()
    {
        t_serving = this;
        var last = Stopwatch.GetTimestamp();
        while (_running)
        {
            _ready.Clear();
            _ready.AddRange(_sockets);
            _ready.Add(_bellIn);
            // Announced before the last look at the flag, so that a sender either sees the wait or is seen.
            Interlocked.Exchange(ref _waiting, 1);
            try
            {
                if (Interlocked.Exchange(ref _queued, 0) == 0)
                    Socket.Select(_ready, null, null, IdleWaitMicros);
                Volatile.Write(ref _waiting, 0);
                if (_ready.Contains(_bellIn) && _bellIn.Available > 0)
                {
                    while (_bellIn.Available > 0)
                        _bellIn.Receive(_bellBuffer);
                    // Sends queued from here on ring again; those queued before go with this pass.
                    Volatile.Write(ref _rung, 0);
                }
                Interlocked.Exchange(ref _queued, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (!_running)
                    return;
            }
            _manager.PollEvents();
            var now = Stopwatch.GetTimestamp();
            _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
    }

    /// <summary>Ends the loop, then the manager (which tells its peers).</summary>
    public void Dispose()
    {
        _running = false;
        Ring();
        if (Thread.CurrentThread != _thread)
            _thread.Join();
        _manager.Stop(true);
        _bellIn.Dispose();
        _bellOut.Dispose();
    }
}
