/*
 * Runs the back end together with its room server inside the test process, through BackendHost.
 * The first test starts one pair and then two more hosts against the same ports or data folder,
 * and checks which services each host owns and which it reuses. It then signs in over HTTP and
 * joins the lobby with RoomProbe to show that the shared services work together. The second test
 * disposes a host and binds its room ports again.
 */
using System.Globalization;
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
        // Port 0 lets the system pick free ports. The real numbers are known only after the start,
        // so they are read back from the host before any other host can be pointed at them.
        await using var first = await BackendHost.StartOrReuseAsync(options, roomServer: new RoomServerSettings { UdpPort = 0, TcpPort = 0 });
        Assert.True(first.OwnsServer);
        Assert.NotNull(first.RoomServer);
        var room = new RoomServerSettings { UdpPort = first.RoomServer.UdpPort, TcpPort = first.RoomServer.TcpPort };
        options.Port = first.BaseAddress.Port;

        // a second client on the same ports finds both running
        await using var second = await BackendHost.StartOrReuseAsync(options, roomServer: new RoomServerSettings { UdpPort = room.UdpPort, TcpPort = room.TcpPort });
        Assert.False(second.OwnsServer);
        Assert.Null(second.RoomServer);
        Assert.Equal(first.BaseAddress, second.BaseAddress);

        // a back-end of its own (another port) over the same data folder: taken room ports mean reuse, and its tokens still verify
        var own = options.Clone();
        own.Port = 0;
        await using var third = await BackendHost.StartOrReuseAsync(own, roomServer: new RoomServerSettings { UdpPort = room.UdpPort, TcpPort = room.TcpPort });
        Assert.True(third.OwnsServer);
        Assert.Null(third.RoomServer);

        // The third host has no room server, so its token is presented to the one the first host
        // started. That join succeeds only if both back ends sign with the same key, which they
        // share through the data folder.
        foreach (var (host, protocol) in new[] { (first, TransportProtocol.Udp), (third, TransportProtocol.Tcp) })
        {
            using var client = new BackendClient(host.BaseAddress);
            var login = await client.LoginWithCustomIdAsync(TestBackend.Login("embedded-" + protocol));
            var token = await client.GetRoomTokenAsync();
            var titleData = (await client.GetTitleDataAsync()).Data;
            // Clients learn the room ports from title data, as strings. The third host must
            // therefore announce the ports of the room server it reuses, although it did not open
            // them itself.
            Assert.Equal((room.UdpPort.ToString(CultureInfo.InvariantCulture), room.TcpPort.ToString(CultureInfo.InvariantCulture)),
                (titleData["MasterServerPortUDP"], titleData["MasterServerPortTCP"]));
            using var member = RoomProbe.JoinLobby(protocol, protocol == TransportProtocol.Udp ? room.UdpPort : room.TcpPort, login.UserId, token.Token);
            Assert.True(member.Client.InLobby, $"{protocol}: {member.Disconnected}");
        }
    }

    [Fact]
    public async Task Stopping_the_embedded_back_end_frees_the_room_ports()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        var host = await BackendHost.StartAsync(TestBackend.Options(db), roomServer: new RoomServerSettings { UdpPort = 0, TcpPort = 0 });
        Assert.NotNull(host.RoomServer);
        // Copied before disposal, because the ports are needed once the host is gone.
        var room = (host.RoomServer.UdpPort, host.RoomServer.TcpPort);
        await host.DisposeAsync();

        // Start, and the UdpClient constructor below, throw a SocketException if the port is still
        // held, so reaching the last line is most of the test.
        using var tcp = new TcpListener(IPAddress.Loopback, room.TcpPort);
        tcp.Start();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, room.UdpPort));
        Assert.Equal(room.UdpPort, ((IPEndPoint)udp.Client.LocalEndPoint!).Port);
    }
}
