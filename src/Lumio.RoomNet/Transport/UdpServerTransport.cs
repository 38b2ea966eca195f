using System.Net;
using LiteNetLib;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>The room server's UDP endpoint over LiteNetLib; events arrive on LiteNetLib's logic thread.</summary>
public sealed class UdpServerTransport(int disconnectTimeoutMs, int maxConnections = 4096) : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private NetManager? _manager;

    public int Port => _manager?.LocalPort ?? 0;

    public void Start(IPAddress address, int port, IServerTransportHandler handler)
    {
        var manager = new NetManager(_listener);
        UdpChannels.Configure(manager, disconnectTimeoutMs);
        _listener.ConnectionRequestEvent += request =>
        {
            if (manager.ConnectedPeersCount >= maxConnections || !handler.Admits(request.RemoteEndPoint))
                request.Reject();
            else
                request.AcceptIfKey(UdpChannels.ConnectionKey);
        };
        _listener.PeerConnectedEvent += peer =>
        {
            var connection = new Connection(peer, ConnectionIds.Next());
            peer.Tag = connection;
            handler.OnConnected(connection);
        };
        _listener.NetworkReceiveEvent += (peer, reader, channel, _) =>
        {
            if (peer.Tag is Connection connection)
                handler.OnMessage(connection, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), UdpChannels.FromNumber(channel));
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer.Tag is Connection connection)
                handler.OnDisconnected(connection, UdpChannels.Reason(info.Reason));
        };
        if (!manager.Start(address, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"UDP port {port} is not available");
        _manager = manager;
    }

    public void Stop()
    {
        _manager?.Stop(true);
        _manager = null;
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

        public void Close(ReadOnlySpan<byte> finalMessage) => peer.NetManager.DisconnectPeer(peer, finalMessage);
    }
}
