using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// The room server's UDP endpoint over LiteNetLib. One network thread sends for every peer of its manager and
/// saturates first under relay load, so the port is served by several managers on sockets that share it
/// (SO_REUSEPORT): the kernel hands each client's datagrams to one of them by address, and that manager serves the
/// connection for its whole life. Events arrive on the managers' own threads.
/// </summary>
/// <param name="sockets">Managers sharing the port; 0 picks one per core, at most 4.</param>
public sealed class UdpServerTransport(int disconnectTimeoutMs, int maxConnections = 4096, int sockets = 0) : IServerTransport
{
    private readonly List<NetManager> _managers = [];

    public int Port => _managers.Count > 0 ? _managers[0].LocalPort : 0;

    /// <summary>How many managers serve the port.</summary>
    public int SocketCount => _managers.Count;

    private int Connected
    {
        get
        {
            var count = 0;
            lock (_managers)
            {
                foreach (var m in _managers)
                    count += m.ConnectedPeersCount;
            }
            return count;
        }
    }

    public void Start(IPAddress address, int port, IServerTransportHandler handler)
    {
        var count = sockets > 0 ? sockets : Math.Clamp(Environment.ProcessorCount, 1, 4);
        // Listen on IPv6 only when asked to: an IPv4 bind must not also open every IPv6 interface, and with
        // port 0 the second socket could find its port taken by someone else.
        var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        var ipv4 = !ipv6 ? address : IPAddress.IsLoopback(address) ? IPAddress.Loopback : IPAddress.Any;
        for (var i = 0; i < count; i++)
        {
            var manager = CreateManager(handler, shared: count > 1);
            manager.IPv6Enabled = ipv6;
            // The first takes the port (a free one for 0); the others join it.
            if (!manager.Start(ipv4, ipv6 ? address : IPAddress.IPv6Any, i == 0 ? port : Port))
            {
                Stop();
                throw new InvalidOperationException($"UDP port {(i == 0 ? port : Port)} is not available");
            }
            lock (_managers)
                _managers.Add(manager);
        }
    }

    private NetManager CreateManager(IServerTransportHandler handler, bool shared)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { ReuseAddress = shared };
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
            var connection = new Connection(peer, ConnectionIds.Next());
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
        NetManager[] managers;
        lock (_managers)
        {
            managers = [.. _managers];
            _managers.Clear();
        }
        foreach (var m in managers)
            m.Stop(true);
    }

    public void Dispose() => Stop();

    private sealed class Connection(NetPeer peer, long id) : IConnection
    {
        public long Id { get; } = id;

        public EndPoint? RemoteEndPoint => peer;

        public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel)
        {
            if (peer.ConnectionState == ConnectionState.Connected)
                UdpChannels.Send(peer, message, channel);
        }

        public void Queue(ReadOnlySpan<byte> message, DeliveryChannel channel)
        {
            if (peer.ConnectionState == ConnectionState.Connected)
                UdpChannels.Queue(peer, message, channel);
        }

        public void Flush() => UdpChannels.Flush(peer);

        public void Close(ReadOnlySpan<byte> finalMessage) => peer.NetManager.DisconnectPeer(peer, finalMessage);
    }
}
