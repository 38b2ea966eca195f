/*
 * Checks the message size limits from both ends: what one client may send, and what the server
 * must split when it sends a lot. Events of an exact length come from EventOfLength and go out
 * through a RawPeer, with ordinary clients watching whether they are relayed. The other two tests
 * build up state beyond one message, objects in a room or rooms in a lobby, and check that a
 * newcomer gets it complete.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

/// <summary>One size limit over both transports: what the server accepts it delivers, and big legal state comes in pieces.</summary>
public sealed class SizeTests
{
    private static readonly RoomOptions Room = new() { MaxPlayers = 6, PlayerTtlMs = 0, PublishUserId = true };

    /// <summary>
    /// Encodes the event twice: first with an empty pad to measure the overhead, then with a pad
    /// that fills the rest. With an overhead of 20, a length of 1000 would get a pad of 980. The
    /// length must be at least the overhead, or the array size turns negative and throws. The
    /// assertion holds as long as the size of the pad does not change the overhead.
    /// </summary>
    private static byte[] EventOfLength(int length)
    {
        var w = new WireWriter();
        w.WriteByte((byte)OpCode.RaiseEvent);
        w.WriteByte(9);
        w.WriteValue(new NetTable { ["pad"] = Array.Empty<byte>() });
        var overhead = w.Length;
        w.Reset().WriteByte((byte)OpCode.RaiseEvent);
        w.WriteByte(9);
        w.WriteValue(new NetTable { ["pad"] = new byte[length - overhead] });
        Assert.Equal(length, w.Length);
        return w.ToArray();
    }

    /// <summary>
    /// Gives three rows: MaxMessage over each transport, and 184,320 bytes over UDP as well.
    /// </summary>
    public static TheoryData<TransportProtocol, int> Oversized()
    {
        var data = new TheoryData<TransportProtocol, int>();
        foreach (var protocol in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
            data.Add(protocol, WireLimits.MaxMessage);
        data.Add(TransportProtocol.Udp, 180 * 1024);
        return data;
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void The_largest_legal_event_reaches_a_tcp_member_and_a_larger_one_disconnects_only_its_sender(TransportProtocol protocol, int oversize)
    {
        using var server = new TestServer();
        server.Log.ExpectLog("an oversized message");
        using var a = Pump.InNewRoom(server, TransportProtocol.Udp, "alice", Room, "big");
        using var b = Pump.Connected(server, TransportProtocol.Tcp, "bob");
        Pump.Join(b, "big", a);
        using var sender = RawPeer.InRoom(server, protocol, "mallory", "big");

        // Exactly at the client limit, so the message must still pass.
        sender.Send(EventOfLength(WireLimits.MaxClientMessage));
        Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, "the largest legal event relayed", a, b);

        sender.Send(EventOfLength(oversize));
        sender.WaitClosed(10000);
        Assert.Equal(DisconnectCause.ProtocolViolation, sender.Cause);
        Assert.True(a.Client.RaiseEvent(5, null, reliable: true));
        Pump.Until(() => b.Events.Any(e => e.Code == 5), "the room goes on", a, b);
        Assert.Null(b.Disconnected);
        // The two events are the largest legal one and code 5; the oversized one was not relayed.
        Assert.Equal(2, b.Events.Count);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_join_snapshot_beyond_one_message_arrives_whole(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room, "full");
        // 20 objects with 3800 bytes of data each make 76,000 bytes.
        for (var i = 0; i < 20; i++)
            Assert.NotNull(a.Client.Instantiate("Props/8001", new Vector3(i, 0, 0), Quaternion.Identity, 0, new byte[3800]));
        // Gives the server time to take in the objects, so that bob gets them with the join and
        // not as later messages.
        Pump.For(300, a);

        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "full", a);
        // Checked right after the join without more pumping, so the whole snapshot must be in
        // before the join is reported.
        Assert.Equal(20, b.Instantiated.Count);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (float)i), b.Instantiated.Select(o => o.Position.X));
        Assert.All(b.Instantiated, o => Assert.Equal(3800, ((byte[])o.InstantiationData!).Length));
        Assert.True(b.Client.RaiseEvent(4, null, reliable: true));
        Pump.Until(() => a.Events.Count == 1, "bob still connected", a, b);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_room_list_beyond_one_message_is_reported_whole_once(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // Owners made in a loop cannot each have a using, so the list and the finally block
        // dispose of them, also when an assertion fails, and before the server goes.
        var owners = new List<TestClient>();
        try
        {
            for (var i = 0; i < 10; i++)
            {
                // Ten properties of 7000 characters make 70,000 for the whole list. Each room
                // repeats its own letter, such as d for room3.
                var options = new RoomOptions
                {
                    MaxPlayers = 6,
                    CustomRoomProperties = new NetTable { ["n"] = new string((char)('a' + i), 7000) },
                    CustomRoomPropertiesForLobby = ["n"],
                };
                owners.Add(Pump.InNewRoom(server, protocol, $"owner{i}", options, $"room{i}"));
            }
            // Connects without the lobby, so that the list is asked for only when the test calls
            // JoinLobby.
            using var watcher = Pump.Connected(server, protocol, "watcher", lobby: false);
            Assert.True(watcher.Client.JoinLobby());
            Pump.Until(() => watcher.RoomListSizes.Count > 0, "the room list", [watcher, .. owners]);
            // The first report already counts all 10 rooms; a report per piece would start with
            // fewer.
            Assert.Equal(10, watcher.RoomListSizes[0]);
            Assert.Equal(7000, ((string)watcher.Rooms.Single(r => r.Name == "room3").CustomProperties["n"]!).Length);
            // Leaves time for a second report to show up before the count is checked.
            Pump.For(200, watcher);
            Assert.Single(watcher.RoomListSizes);
            Assert.Null(watcher.Disconnected);
        }
        finally
        {
            foreach (var owner in owners)
                owner.Dispose();
        }
    }
}
