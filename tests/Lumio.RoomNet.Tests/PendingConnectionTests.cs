/*
 * Fills a server with connections that wait for authentication and checks that their number is
 * bounded per address and overall, while a genuine client still gets in promptly. The outsiders
 * come from two loopback addresses so that each limit is reached separately, and the server's own
 * connection count shows the result.
 */
using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class PendingConnectionTests
{
    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Outsiders_waiting_for_authentication_are_bounded_per_address_and_overall_and_a_real_client_gets_in(TransportProtocol protocol)
    {
        using var server = new TestServer(s =>
        {
            s.MaxPendingPerAddress = 4;
            s.MaxPendingConnections = 6;
            // Long enough that no waiting connection ends by time-out during the test.
            s.AuthTimeoutMs = 30_000;
            s.DisconnectTimeoutMs = 30_000;
        });
        server.Log.ExpectLog("waiting for authentication");
        using var first = new Outsider(server, protocol, "127.0.0.2", 12);
        Settle(() => server.Host.ConnectionCount == 4, "four waiting from one address");
        // The count could pass through the limit and keep rising, so it is checked again after a
        // pause.
        Pump.For(300);
        Assert.Equal(4, server.Host.ConnectionCount);

        using var second = new Outsider(server, protocol, "127.0.0.3", 4);
        // The second address stays within its own limit of 4, but only 2 more fit under the
        // overall limit of 6.
        Settle(() => server.Host.ConnectionCount == 6, "six waiting overall");
        Pump.For(300);
        Assert.Equal(6, server.Host.ConnectionCount);

        // Every waiting place is taken when alice arrives. Admission within 2 s cannot come from
        // an authentication time-out, which is set to 30 s.
        var watch = Stopwatch.StartNew();
        using var real = Pump.Connected(server, protocol, "alice");
        Assert.True(watch.ElapsedMilliseconds < 2000, $"the real client waited {watch.ElapsedMilliseconds} ms");
        Assert.Equal(ClientState.JoinedLobby, real.Client.State);
        Assert.True(server.Host.ConnectionCount <= 7);
    }

    private static void Settle(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.ElapsedMilliseconds < 5000, $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }
}
