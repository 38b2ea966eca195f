/*
 * Points the back end at free loopback ports and a temporary data folder, then checks that one
 * ping brings the room server up and that shutdown closes its TCP port again. The port helpers
 * bind port 0 so that the system picks a free port, and release it for the server to take. The TCP
 * probe tells a listening port from a closed one simply by trying to connect.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Backend;

namespace Lumio.RoomNet.Tests.Hosting;

public class EmbeddedRoomServerTests
{
    [Fact]
    public void The_clients_first_request_starts_the_room_server_beside_the_embedded_back_end_and_shutdown_stops_it()
    {
        var data = Directory.CreateTempSubdirectory("lumio-embedded-room-").FullName;
        var config = new BackendConfig
        {
            mEmbeddedPort = FreeTcpPort(),
            mEmbeddedRoomUdpPort = FreeUdpPort(),
            mEmbeddedRoomTcpPort = FreeTcpPort(),
            mEmbeddedDataFolder = data,
        };
        BackendService.Configure(config);
        try
        {
            BackendService.Request((client, ct) => client.PingAsync(ct), null, null);

            var watch = Stopwatch.StartNew();
            while (!Accepts(config.mEmbeddedRoomTcpPort))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the room server did not start");
                Thread.Sleep(50);
            }
            // Binding the UDP port a second time must fail, which shows that it is already held;
            // Dispose runs only if the bind wrongly succeeds.
            Assert.Throws<SocketException>(() => new UdpClient(new IPEndPoint(IPAddress.Loopback, config.mEmbeddedRoomUdpPort)).Dispose());
        }
        finally
        {
            // Must run even when an assertion fails, because the service is configured through
            // static calls and would otherwise outlive the test.
            BackendService.Shutdown();
        }
        Assert.False(Accepts(config.mEmbeddedRoomTcpPort));
        Directory.Delete(data, recursive: true);
    }

    private static bool Accepts(int port)
    {
        using var tcp = new TcpClient();
        try
        {
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int FreeUdpPort()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
    }
}
