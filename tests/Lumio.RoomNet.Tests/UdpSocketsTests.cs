using Lumio.RoomNet.Client;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class UdpSocketsTests
{
    /// <summary>
    /// Members spread by the kernel over the managers sharing the port: a room run on one serving thread queues for
    /// peers of the others, and the master's answers come from the thread pool; all of it must arrive.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_member_gets_every_other_members_events_whichever_socket_serves_it(int sockets)
    {
        using var server = new TestServer(s => s.UdpSockets = sockets);
        using var first = Pump.InNewRoom(server, TransportProtocol.Udp, "m0", new RoomOptions { MaxPlayers = 6 });
        var members = new List<TestClient> { first };
        try
        {
            for (var i = 1; i < 6; i++)
            {
                var member = Pump.Connected(server, TransportProtocol.Udp, "m" + i, lobby: false);
                members.Add(member);
                Pump.Join(member, first.Client.CurrentRoom!.Name, [.. members]);
            }
            Pump.Until(() => members.All(m => m.Client.CurrentRoom?.PlayerCount == 6), "all six joined", members);

            foreach (var m in members)
            {
                Assert.True(m.Client.RaiseEvent(1, null, reliable: true));
                Assert.True(m.Client.RaiseEvent(2, null, reliable: false));
            }
            Pump.Until(() => members.All(m => m.Events.Count(e => e.Code == 1) == 5), "reliable events", members);
            Pump.For(300, [.. members]);
            foreach (var m in members)
            {
                var self = m.Client.LocalPlayer!.ActorNumber;
                Assert.Equal(members.Select(o => o.Client.LocalPlayer!.ActorNumber).Where(a => a != self).Order(),
                    m.Events.Where(e => e.Code == 1).Select(e => e.Sender).Order());
                // latest-only, yet nothing is lost on loopback
                Assert.Equal(5, m.Events.Count(e => e.Code == 2));
            }
        }
        finally
        {
            foreach (var m in members.Skip(1))
                m.Dispose();
        }
    }
}
