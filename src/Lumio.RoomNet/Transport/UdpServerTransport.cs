using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// The room server's UDP endpoint over LiteNetLib. Each manager is served by one thread that both receives and sends
/// (<see cref="UdpServeLoop"/>); the port can be served by several managers on sockets that share it (SO_REUSEPORT):
/// the kernel hands each client's datagrams to one of them by address, and that manager serves the connection for
/// its whole life. Events arrive on the serving threads.
/// </summary>
/// <param name="sockets">
/// Managers sharing the port; 0 picks one per 4 cores, 1 to 4. A busy serving thread merges more per pass and
/// sleeps less, so one costs least until it saturates: under relay load about 1,200 clients take half a core, 2,400
/// a whole one.
/// </param>
public sealed class UdpServerTransport(int disconnectTimeoutMs, int maxConnections = 4096, int sockets = 0) : IServerTransport
{
    // Datagrams taken per pass under load before the queued sends go out.
    private const int ReceivesPerPass = 256;

    private readonly List<UdpServeLoop> _loops = [];

    public int Port
    {
        get
        {
            lock (_loops)
                return _loops.Count > 0 ? _loops[0].Manager.LocalPort : 0;
        }
    }

    /// <summary>How many managers serve the port.</summary>
    public int SocketCount
    {
        get
        {
            lock (_loops)
                return _loops.Count;
        }
    }

    private int Connected
    {
        get
        {
            var count = 0;
            lock (_loops)
            {
                foreach (var loop in _loops)
                    count += loop.Manager.ConnectedPeersCount;
            }
            return count;
        }
    }

    public void Start(IPAddress address, int port, IServerTransportHandler handler)
    {
        var count = sockets > 0 ? sockets : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        // Listen on IPv6 only when asked to: an IPv4 bind must not also open every IPv6 interface, and with
        // port 0 the second socket could find its port taken by someone else.
        var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        var ipv4 = !ipv6 ? address : IPAddress.IsLoopback(address) ? IPAddress.Loopback : IPAddress.Any;
        for (var i = 0; i < count; i++)
        {
            // The first takes the port (a free one for 0); the others join it.
            var bindPort = i == 0 ? port : Port;
            UdpServeLoop? loop = null;
            var manager = CreateManager(handler, shared: count > 1, () => loop!);
            manager.IPv6Enabled = ipv6;
            if (!manager.StartInManualMode(ipv4, ipv6 ? address : IPAddress.IPv6Any, bindPort))
            {
                Stop();
                throw new InvalidOperationException($"UDP port {bindPort} is not available");
            }
            loop = new UdpServeLoop(manager, $"udp-{i}");
            lock (_loops)
                _loops.Add(loop);
        }
    }

    /// <param name="loop">The loop that serves the manager; its events come on that loop's thread, once it runs.</param>
    private NetManager CreateManager(IServerTransportHandler handler, bool shared, Func<UdpServeLoop> loop)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { ReuseAddress = shared, MaxPacketPerManualReceive = ReceivesPerPass };
        UdpChannels.Configure(manager, disconnectTimeoutMs);
        listener.ConnectionRequestEvent += request =>
        {
            if (Connected >= maxConnections || !handler.Admits(request.RemoteEndPoint))
                request.Reject();
            else
                request.AcceptIfKey(UdpChannels.ConnectionKey);
        };
        listener.PeerConnectedEvent += peer =>
        {
            var connection = new Connection(peer, loop(), ConnectionIds.Next());
            peer.Tag = connection;
            handler.OnConnected(connection);
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, _) =>
        {
            if (peer.Tag is Connection connection)
                handler.OnMessage(connection, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), UdpChannels.FromNumber(channel));
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer.Tag is Connection connection)
                handler.OnDisconnected(connection, UdpChannels.Reason(info.Reason));
        };
        return manager;
    }

    public void Stop()
    {
        UdpServeLoop[] loops;
        lock (_loops)
        {
            loops = [.. _loops];
            _loops.Clear();
        }
        foreach (var loop in loops)
            loop.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>What a connection sends is queued on its peer and goes with its loop's next pass.</summary>
    private sealed class Connection(NetPeer peer, UdpServeLoop loop, long id) : IConnection
    {
        public long Id { get; } = id;

        public EndPoint? RemoteEndPoint => peer;

        public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel)
        {
            Queue(message, channel);
            Flush();
        }

        public void Queue(ReadOnlySpan<byte> message, DeliveryChannel channel)
        {
            if (peer.ConnectionState == ConnectionState.Connected)
                UdpChannels.Queue(peer, message, channel);
        }

        public void Flush() => loop.Wake();

        public void Close(ReadOnlySpan<byte> finalMessage)
        {
            peer.NetManager.DisconnectPeer(peer, finalMessage);
            loop.Wake();
        }
    }
}
