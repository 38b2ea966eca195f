/*
 * Checks that a UDP server started on IPv4 loopback leaves the same port number free for IPv6. The
 * server takes a port the system picks, and a second socket then binds that port on all IPv6
 * interfaces.
 */
using System.Net;
using System.Net.Sockets;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class UdpBindTests
{
    [Fact]
    public void A_loopback_server_opens_no_ipv6_socket_on_its_port()
    {
        using var server = new UdpServerTransport(disconnectTimeoutMs: 3000);
        server.Start(IPAddress.Loopback, 0, new Handler());

        // were the server also listening on every IPv6 interface, this bind to its port would fail
        using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
        // DualMode is off, so the probe claims IPv6 only and cannot collide with the server's own
        // IPv4 socket.
        probe.Bind(new IPEndPoint(IPAddress.IPv6Any, server.Port));
        Assert.Equal(server.Port, ((IPEndPoint)probe.LocalEndPoint!).Port);
    }

    private sealed class Handler : IServerTransportHandler
    {
        public bool Admits(EndPoint? remote) => true;

        /// <summary>
        /// Throws so that a fault reported by the transport is not silently swallowed.
        /// </summary>
        public void OnTransportFault(string message) => throw new InvalidOperationException(message);

        public void OnConnected(IConnection connection)
        {
        }

        public void OnMessage(IConnection connection, ReadOnlySpan<byte> message, DeliveryChannel channel)
        {
        }

        public void OnDisconnected(IConnection connection, TransportCloseReason reason)
        {
        }
    }
}
