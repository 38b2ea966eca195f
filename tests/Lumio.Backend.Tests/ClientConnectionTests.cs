using System.Net;
using System.Net.Sockets;
using Lumio.Backend.Client;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

/// <summary>How the client library reports a server it cannot talk to.</summary>
public class ClientConnectionTests
{
    [Fact]
    public async Task A_connection_the_stopping_server_resets_before_its_first_use_is_a_connection_failure()
    {
        // a stopping server closes its listener with our connection still in the queue: the kernel resets it
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                listener.Stop();
                Assert.True(socket.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead), "the queued connection was not reset");
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), handler: handler);

        var e = await Expect.Failure(() => client.PingAsync(), 0);

        Assert.Equal("ConnectionFailed", e.Error.Error);
    }
}
