/*
 * Runs real clients against a real server through a FaultProxy and checks what the transports
 * promise on a bad link. Clients are made by Through, which points them at the proxy's port and
 * starts the attempt without waiting, so the test must pump them before use. The first test sends
 * numbered events and moving objects through loss and delay; the second silences the link and
 * waits for the time-out.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Faults;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class FaultTests
{
    private const int Events = 150;

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Under_loss_and_latency_reliable_events_arrive_once_in_order_and_streams_converge(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // One datagram in ten is lost and the rest wait 0 to 100 ms. Over TCP the proxy applies
        // the delay but not the loss.
        using var proxy = new FaultProxy(protocol, protocol == TransportProtocol.Udp ? server.Host.UdpPort : server.Host.TcpPort,
            loss: 0.10, maxDelayMs: 100, seed: 42);
        var options = new RoomOptions { MaxPlayers = 6, PlayerTtlMs = 0 };
        using var a = Through(server, protocol, proxy, "alice");
        using var b = Through(server, protocol, proxy, "bob");
        using var c = Through(server, protocol, proxy, "carol");
        TestClient[] all = [a, b, c];
        // The clients are pumped together with a budget of 20000, because lost handshake packets
        // have to be sent again.
        Pump.Until(() => all.All(x => x.Client.State == ClientState.ConnectedToMaster), "connected through the faults", all, 20000);
        Assert.True(a.Client.CreateRoom("lossy", options));
        Pump.Until(() => a.Client.InRoom, "room created", all, 20000);
        Assert.True(b.Client.JoinRoom("lossy"));
        Assert.True(c.Client.JoinRoom("lossy"));
        Pump.Until(() => b.Client.InRoom && c.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 3, "joined", all, 20000);

        var onChange = a.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0)!;
        var everyTick = a.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0)!;
        // The other object keeps the default mode, so two kinds of stream are tested side by side.
        everyTick.Sync = StreamSync.Unreliable;
        // The second pose has its own rotation, so mixing up the two objects would show in the
        // comparison below.
        var poses = new[] { new PoseWriter(), new PoseWriter { Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0) } };
        onChange.Serializer = poses[0];
        everyTick.Serializer = poses[1];

        for (var i = 0; i < Events; i++)
        {
            // Alice sends under code 3 and bob under code 4 in the same rounds. Carol receives
            // both, and order is checked for alice's events there.
            Assert.True(a.Client.RaiseEvent(3, new NetTable { ["seq"] = i }, reliable: true));
            Assert.True(b.Client.RaiseEvent(4, new NetTable { ["seq"] = i }, reliable: true));
            Pump.For(5, a, b, c);
        }
        // The poses must stand still, or there would be no final value for the receivers to
        // converge on.
        foreach (var pose in poses)
            pose.Moving = false;

        // Waits for exactly 150 events. A duplicate that pushes a count past that makes the wait
        // fail.
        Pump.Until(() => Sequence(b, 3).Count == Events && Sequence(c, 3).Count == Events && Sequence(a, 4).Count == Events,
            "all reliable events", all, 30000);
        // Goes on pumping so that a late duplicate can still arrive. Comparing with 0 to 149 then
        // covers loss, repetition and order at once.
        Pump.For(300, a, b, c);
        Assert.Equal(Enumerable.Range(0, Events), Sequence(b, 3));
        Assert.Equal(Enumerable.Range(0, Events), Sequence(c, 3));
        Assert.Equal(Enumerable.Range(0, Events), Sequence(a, 4));

        foreach (var receiver in new[] { b, c })
        {
            Pump.Until(() => receiver.Instantiated.Count == 2, "objects arrived", all, 20000);
            // Sorting by ViewId pairs readers with poses, which relies on the object created first
            // having the lower id. The readers start empty, so they must receive values after this
            // point.
            var readers = receiver.Instantiated.OrderBy(o => o.ViewId).Select(o =>
            {
                var reader = new PoseReader();
                o.Serializer = reader;
                return reader;
            }).ToArray();
            Pump.Until(() => readers.Zip(poses).All(p => p.First.Received.Count > 0
                && Vector3.Distance(p.First.Received[^1].Position, p.Second.Position) < 1e-4f
                && p.First.Received[^1].Rotation == p.Second.Rotation), "streams converged", all, 20000);
        }
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_dead_link_is_reported_as_a_client_time_out(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var proxy = new FaultProxy(protocol, protocol == TransportProtocol.Udp ? server.Host.UdpPort : server.Host.TcpPort,
            loss: 0, maxDelayMs: 0, seed: 1);
        // Short enough to see the time-out soon, long enough that a busy machine does not time out a live link.
        using var a = Through(server, protocol, proxy, "alice", timeoutMs: 3000);
        Pump.Until(() => a.Client.State == ClientState.ConnectedToMaster, "connected", a);
        // The proxy keeps its sockets open and carries nothing, so the client gets no close and
        // has to notice the silence itself.
        proxy.Blackhole = true;
        Pump.Until(() => a.Disconnected is not null, "time-out", a);
        Assert.Equal(DisconnectCause.ClientTimeout, a.Disconnected);
        Assert.Equal(PeerState.Disconnected, a.Client.PeerState);
    }

    private static TestClient Through(TestServer server, TransportProtocol protocol, FaultProxy proxy, string user, int timeoutMs = 5000)
    {
        var client = new TestClient(server, protocol, user, port: proxy.Port);
        client.Client.Settings.DisconnectTimeoutMs = timeoutMs;
        client.Client.ConnectUsingSettings();
        return client;
    }

    private static List<int> Sequence(TestClient client, byte code) =>
        client.Events.Where(e => e.Code == code).Select(e => (int)e.Content!["seq"]!).ToList();
}
