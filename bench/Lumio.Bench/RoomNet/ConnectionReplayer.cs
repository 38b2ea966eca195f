using System.Net;
using LiteNetLib;

namespace Lumio.Bench.RoomNet;

/// <summary>
/// An outsider with no account, from another loopback address, replaying connection requests as fast as it can:
/// each connection is held until 64 newer ones are open, and never authenticates.
/// </summary>
internal sealed class ConnectionReplayer : IDisposable
{
    private const int Held = 64;

    private readonly Thread _thread;
    private volatile bool _stop;

    public ConnectionReplayer(int port)
    {
        _thread = new Thread(() => Run(port)) { IsBackground = true, Name = "connection replayer" };
        _thread.Start();
    }

    /// <summary>Connection requests sent so far.</summary>
    public long Sent;

    private void Run(int port)
    {
        var source = IPAddress.Parse("127.0.0.2");
        var open = new Queue<NetManager>();
        while (!_stop)
        {
            var manager = new NetManager(new EventBasedNetListener()) { UnsyncedEvents = true, ChannelsCount = 3 };
            if (manager.Start(source, IPAddress.IPv6Any, 0))
            {
                manager.Connect("127.0.0.1", port, "Lumio/1");
                open.Enqueue(manager);
                Interlocked.Increment(ref Sent);
            }
            if (open.Count > Held)
                open.Dequeue().Stop();
            Thread.Sleep(1);
        }
        while (open.Count > 0)
            open.Dequeue().Stop();
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
