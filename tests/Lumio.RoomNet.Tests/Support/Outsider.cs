/*
 * Opens a number of TCP or UDP connections to the test server from a chosen local address and
 * holds them until disposal. TCP connects block until established, while UDP connects only start
 * the handshake, so a test must wait for their effect itself.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>Connections from another loopback address that never authenticate, as an outsider replaying connection requests.</summary>
public sealed class Outsider : IDisposable
{
    private readonly List<IDisposable> _open = [];
    private readonly List<NetManager> _managers = [];

    public Outsider(TestServer server, TransportProtocol protocol, string sourceAddress, int connections)
    {
        var source = IPAddress.Parse(sourceAddress);
        for (var i = 0; i < connections; i++)
        {
            if (protocol == TransportProtocol.Tcp)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(source, 0));
                socket.Connect(IPAddress.Loopback, server.Host.TcpPort);
                _open.Add(socket);
                continue;
            }
            // UnsyncedEvents makes the library raise events from its own threads, so nobody has to
            // poll these managers.
            var manager = new NetManager(new EventBasedNetListener()) { UnsyncedEvents = true, ChannelsCount = 3 };
            // Binding to the source address makes it the sender the server sees; port 0 lets the
            // system pick a free port for each manager.
            manager.Start(source, IPAddress.IPv6Any, 0);
            manager.Connect("127.0.0.1", server.Host.UdpPort, "Lumio/1");
            _managers.Add(manager);
        }
    }

    public void Dispose()
    {
        foreach (var d in _open)
            d.Dispose();
        foreach (var m in _managers)
            m.Stop();
    }
}
