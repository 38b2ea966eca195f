using System.Net;
using System.Net.Sockets;
using Lumio.Backend.Client;
using Lumio.Backend.Hosting;
using Lumio.Backend.Tests.Support;
using Lumio.RoomNet.Transport;
using Lumio.RoomServer;

namespace Lumio.Backend.Tests.Hosting;

public class EmbeddedServicesTests
{
    [Fact]
    public async Task The_embedded_default_starts_both_services_and_later_clients_reuse_them()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        var options = TestBackend.Options(db);
        options.Port = ServerProcess.FreePort();
        RoomServerSettings Room() => new() { UdpPort = FreeUdpPort(), TcpPort = ServerProcess.FreePort() };
        var room = Room();

        await using var first = await BackendHost.StartOrReuseAsync(options, roomServer: room);
        Assert.True(first.OwnsServer);
        Assert.NotNull(first.RoomServer);
        Assert.Equal((room.UdpPort, room.TcpPort), (first.RoomServer.UdpPort, first.RoomServer.TcpPort));

        // a second client on the same ports finds both running
        await using var second = await BackendHost.StartOrReuseAsync(options, roomServer: new RoomServerSettings { UdpPort = room.UdpPort, TcpPort = room.TcpPort });
        Assert.False(second.OwnsServer);
        Assert.Null(second.RoomServer);
        Assert.Equal(first.BaseAddress, second.BaseAddress);

        // a back-end of its own (another port) over the same data folder: taken room ports mean reuse, and its tokens still verify
        var own = options.Clone();
        own.Port = ServerProcess.FreePort();
        await using var third = await BackendHost.StartOrReuseAsync(own, roomServer: new RoomServerSettings { UdpPort = room.UdpPort, TcpPort = room.TcpPort });
        Assert.True(third.OwnsServer);
        Assert.Null(third.RoomServer);

        foreach (var (host, protocol) in new[] { (first, TransportProtocol.Udp), (third, TransportProtocol.Tcp) })
        {
            using var client = new BackendClient(host.BaseAddress);
            var login = await client.LoginWithCustomIdAsync(TestBackend.Login("embedded-" + protocol));
            var token = await client.GetRoomTokenAsync();
            using var member = RoomProbe.JoinLobby(protocol, protocol == TransportProtocol.Udp ? room.UdpPort : room.TcpPort, login.UserId, token.Token);
            Assert.True(member.Client.InLobby, $"{protocol}: {member.Disconnected}");
        }
    }

    [Fact]
    public async Task Stopping_the_embedded_back_end_frees_the_room_ports()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        var room = new RoomServerSettings { UdpPort = FreeUdpPort(), TcpPort = ServerProcess.FreePort() };
        var host = await BackendHost.StartAsync(TestBackend.Options(db), roomServer: room);
        Assert.NotNull(host.RoomServer);
        await host.DisposeAsync();

        using var tcp = new TcpListener(IPAddress.Loopback, room.TcpPort);
        tcp.Start();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, room.UdpPort));
        Assert.Equal(room.UdpPort, ((IPEndPoint)udp.Client.LocalEndPoint!).Port);
    }

    private static int FreeUdpPort()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
    }
}
