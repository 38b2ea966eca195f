/*
 * Checks that a UDP transport made in manual mode makes no progress until its owner calls Update,
 * and that two such clients can still connect, share a room and relay a reliable event. Each
 * conditional wait goes through a local function that first advances the recorded transports and
 * then tests the condition.
 */
using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

/// <summary>Clients whose UDP connections have no threads of their own, driven by their owner as a load generator does.</summary>
public sealed class ManualTransportTests
{
    [Fact]
    public void ManualUdpConnectionsMoveOnlyWhenUpdatedAndCarryARoom()
    {
        using var server = new TestServer();
        var transports = new List<UdpClientTransport>();
        TestClient Driven(string user)
        {
            var client = new TestClient(server, TransportProtocol.Udp, user);
            // Set before the client connects, so that the connection uses a manual transport; each
            // one made is recorded for Updated to drive.
            client.Client.Settings.TransportFactory = _ =>
            {
                var transport = new UdpClientTransport(manual: true);
                transports.Add(transport);
                return transport;
            };
            return client;
        }
        using var alice = Driven("alice");
        using var bob = Driven("bob");
        var clock = Stopwatch.StartNew();
        bool Updated(Func<bool> condition)
        {
            // Update takes the milliseconds since the previous pass, hence the restart below. The
            // first pass therefore also covers the 500 ms spent pumping without updates.
            foreach (var transport in transports)
                transport.Update((float)clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            return condition();
        }

        Assert.True(alice.Client.ConnectUsingSettings());
        // The client is pumped but its transport is not updated, so the connection must not
        // advance.
        Pump.For(500, alice);
        Assert.Equal(ClientState.ConnectingToMaster, alice.Client.State);
        Pump.Until(() => Updated(() => alice.Client.State == ClientState.ConnectedToMaster), "connected once updated", alice);

        Assert.True(bob.Client.ConnectUsingSettings());
        Assert.True(alice.Client.CreateRoom("driven", new RoomOptions { MaxPlayers = 4 }));
        Pump.Until(() => Updated(() => alice.Joined && bob.Client.State == ClientState.ConnectedToMaster), "room created, bob connected", alice, bob);
        Assert.True(bob.Client.JoinRoom("driven"));
        Pump.Until(() => Updated(() => bob.Joined), "bob joined", alice, bob);
        Assert.True(bob.Client.RaiseEvent(5, new NetTable { ["n"] = 1 }, reliable: true));
        Pump.Until(() => Updated(() => alice.Events.Any(e => e.Code == 5)), "event relayed", alice, bob);
        Assert.Equal(2, transports.Count);
    }
}
