/*
 * Sends malformed, forbidden and excessive traffic to a test server over raw connections and
 * checks how it responds. RawPeer writes hand-made bytes that the regular client would not send,
 * while ordinary clients driven by Pump stand by as witnesses. Protocol violations, missing
 * authentication and flooding end the connection with a particular cause; forbidden operations are
 * only refused or dropped. The tests then have the witnesses use the server again, to show that
 * the damage stayed with the offender. Expected log fragments are registered before the traffic
 * that triggers them.
 */
using System.Net.Sockets;
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class AbuseTests
{
    /// <summary>
    /// Six places are more than the three participants a test puts in a room, so no join fails
    /// because the room is full.
    /// </summary>
    private static readonly RoomOptions Room = new() { MaxPlayers = 6, PlayerTtlMs = 0, PublishUserId = true };

    /// <summary>
    /// Columns are the transport, a description for failure messages, whether the peer
    /// authenticates first, the raw message and a fragment of the expected log line.
    /// </summary>
    public static TheoryData<TransportProtocol, string, bool, byte[], string> Violations()
    {
        var data = new TheoryData<TransportProtocol, string, bool, byte[], string>();
        foreach (var p in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
        {
            data.Add(p, "random bytes first", false, [0xEE, 0x01, 0x77, 0x00], "before authentication");
            data.Add(p, "room operation first", false, [(byte)OpCode.RaiseEvent, 5, 0], "before authentication");
            if (p == TransportProtocol.Tcp)
                data.Add(p, "empty message", false, [], "empty message");
            // Authenticate is allowed at this point, so its body is parsed and found too short,
            // unlike the two messages refused before authentication.
            data.Add(p, "truncated hello", false, [(byte)OpCode.Authenticate, 3, 0], "malformed");
            data.Add(p, "unknown operation", true, [0xC8, 1, 2, 3], "unknown or repeated operation");
            // The body is missing here too, yet the expected reason is the repeated operation, so
            // that check has to come before any parsing.
            data.Add(p, "second hello", true, [(byte)OpCode.Authenticate], "unknown or repeated operation");
            data.Add(p, "truncated create", true, [(byte)OpCode.CreateRoom, 0xFF, 0xFF, 0xFF, 0xFF, 6], "malformed");
            // The bytes 0x00, 0x10, 0, 0 form the little-endian length 4096, but a single byte of
            // text follows.
            data.Add(p, "string longer than the message", true, [(byte)OpCode.JoinRoom, 0x00, 0x10, 0, 0, 0x41], "malformed");
            // Twenty copies of the same five bytes follow the op code, so the message is only 101
            // bytes long and has to be rejected for its structure, not its size.
            data.Add(p, "nesting bomb", true, [(byte)OpCode.FindFriends, .. Enumerable.Repeat(new byte[] { 8, 1, 0, 0, 0 }, 20).SelectMany(b => b)], "malformed");
        }
        return data;
    }

    /// <summary>
    /// Puts alice and bob in a room, lets a raw peer outside it send one bad message, and checks
    /// the disconnect cause, the log line and that the room still works.
    /// </summary>
    [Theory]
    [MemberData(nameof(Violations))]
    public void Protocol_violations_disconnect_the_sender_with_a_logged_reason(TransportProtocol protocol, string what, bool authenticated, byte[] message, string logged)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room);
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);

        server.Log.ExpectLog(logged);
        using var raw = new RawPeer(server, protocol);
        if (authenticated)
            raw.Authenticate(server, "mallory");
        raw.Send(message);
        raw.WaitClosed();
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.Cause);
        Assert.True(server.Log.Has(logged), $"{what}: no log line with '{logged}' in {string.Join(" | ", server.Log.Warnings)}");

        // Bob must end up with exactly one event, alice's, which proves that the room still
        // relays.
        Assert.True(a.Client.RaiseEvent(9, null, reliable: true));
        Pump.Until(() => b.Events.Count == 1, "room still served", a, b);
    }

    /// <summary>
    /// An authenticated member of the room tries to act on alice's properties and objects and to
    /// exceed limits. The server must refuse without disconnecting, and a player who joins later
    /// must find alice's state as she left it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Operations_on_other_participants_are_refused_and_logged_without_touching_them(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room);
        var roomName = a.Client.CurrentRoom!.Name;
        foreach (var refusal in new[] { "tried to set the properties of actor 1", "tried to destroy view", "reserved event code", "invalid instantiation",
            "asked for more than 64 properties", "does not own or too large a record; dropped" })
            server.Log.ExpectLog(refusal);
        var owned = a.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0)!;
        var writer = new PoseWriter { Moving = false, Position = new Vector3(1, 1, 1) };
        owned.Serializer = writer;
        Assert.True(a.Client.SetPlayerProperties(new NetTable { ["ChatMessage"] = "mine" }));
        // Gives alice's object, pose and properties time to reach the server before mallory
        // arrives, as the final checks depend on them.
        Pump.For(200, a);

        using var m = RawPeer.InRoom(server, protocol, "mallory", roomName);
        Pump.Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "mallory in", a);

        var w = new WireWriter();
        w.WriteByte((byte)OpCode.SetPlayerProperties);
        // Actor 1 is alice, who created the room; mallory joined second and is actor 2.
        w.WriteInt(1);
        w.WriteValue(new NetTable { ["ChatMessage"] = "forged" });
        m.Send(w.ToArray());
        w.Reset().WriteByte((byte)OpCode.Destroy);
        w.WriteInt(owned.ViewId);
        m.Send(w.ToArray());
        // Three reserved codes give three separate refusals, which count toward the total awaited
        // below.
        foreach (var code in new byte[] { 0, 200, 255 })
            m.Send([(byte)OpCode.RaiseEvent, code, (byte)WireType.Null]);
        w.Reset().WriteByte((byte)OpCode.Instantiate);
        w.WriteInt(1500);
        w.WriteString("Props/8001");
        w.WriteVector(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteValue(null);
        m.Send(w.ToArray());
        // 65 entries are one more than the limit of 64. They are aimed at mallory's own actor 2,
        // so ownership cannot be the reason for the refusal.
        var flood = new NetTable();
        for (var i = 0; i < 65; i++)
            flood["k" + i] = i;
        w.Reset().WriteByte((byte)OpCode.SetPlayerProperties);
        w.WriteInt(2);
        w.WriteValue(flood);
        m.Send(w.ToArray());
        // A forged pose for alice's view. It is dropped with a log line and is not among the
        // refusals counted below.
        w.Reset().WriteByte((byte)OpCode.Serialize);
        w.WriteInt(owned.ViewId);
        w.WriteValue(new object?[] { new Vector3(9, 9, 9), Quaternion.Identity });
        m.Send(w.ToArray());

        // Seven refusals: one for alice's properties, one destroy, three events, one instantiate
        // and one for the oversized table. The log line for the dropped pose is awaited
        // separately.
        m.Drain(() => m.Count(ServerOp.OperationRefused) == 7 && server.Log.Has("does not own or too large a record; dropped"), "refusals");
        var refused = new List<OpCode>();
        // Byte 1 of a refusal names the refused operation. WaitFor takes the message out of the
        // queue, which is what lets the loop end.
        while (m.Has(ServerOp.OperationRefused))
            refused.Add((OpCode)m.WaitFor(ServerOp.OperationRefused)[1]);
        // Unlike the malformed messages in the test above, well-formed but forbidden requests
        // leave the connection open.
        Assert.False(m.Closed);
        Assert.Contains(OpCode.SetPlayerProperties, refused);
        Assert.Contains(OpCode.Destroy, refused);
        Assert.Contains(OpCode.Instantiate, refused);
        Assert.Contains(OpCode.RaiseEvent, refused);
        Assert.True(server.Log.Has("tried to set the properties of actor 1"));
        Assert.True(server.Log.Has($"tried to destroy view {owned.ViewId}"));
        Assert.True(server.Log.Has("reserved event code 200"));
        Assert.True(server.Log.Has("asked for more than 64 properties"));

        // A late joiner sees alice's own state, untouched.
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, roomName, a);
        Assert.Equal("mine", b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["ChatMessage"]);
        // The oversized table must be refused as a whole; storing its first 64 entries would fail
        // here.
        Assert.Empty(b.Client.CurrentRoom.GetPlayer(2)!.CustomProperties);
        // A single object shows both that alice's was not destroyed and that mallory's was not
        // created.
        var copy = Assert.Single(b.Instantiated);
        var reader = new PoseReader();
        copy.Serializer = reader;
        // Nothing is pumped after the serializer is assigned, so the copy must pass on the pose it
        // already holds. That has to be (1, 1, 1), not the forged (9, 9, 9).
        Assert.Equal(new Vector3(1, 1, 1), reader.Received[^1].Position);
        Assert.Empty(b.Events);
        Assert.Empty(a.Events);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_connection_that_never_authenticates_is_closed_after_the_time_out(TransportProtocol protocol)
    {
        // The time-out is cut to one second so that the silent peer is closed quickly.
        using var server = new TestServer(s => s.AuthTimeoutMs = 1000);
        server.Log.ExpectLog("did not authenticate in time");
        using var a = Pump.Connected(server, protocol, "alice");
        using var silent = new RawPeer(server, protocol);
        silent.WaitClosed();
        Assert.Equal(DisconnectCause.ServerTimeout, silent.Cause);
        Assert.True(server.Log.Has("did not authenticate in time"));
        // A friends query needs no room, so its answer is a simple sign that the authenticated
        // client outlived the time-out.
        Assert.True(a.Client.FindFriends(["alice"]));
        Pump.Until(() => a.Friends is not null, "authenticated client still served", a);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_flooding_sender_is_disconnected_and_the_room_keeps_serving_the_others(TransportProtocol protocol)
    {
        using var server = new TestServer(s =>
        {
            // The queue limit is set very low and the message and byte rates very high, so that
            // the queue limit is the one that trips.
            s.MaxQueuedPerSender = 2;
            s.MaxMessagesPerSecond = 1_000_000;
            s.MaxBytesPerSecond = 1 << 30;
        });
        server.Log.ExpectLog("has more queued than the room takes");
        using var a = Pump.InNewRoom(server, protocol, "alice", Room, "busy");
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "busy", a);
        using var flood = RawPeer.InRoom(server, protocol, "mallory", "busy");
        var content = new WireWriter();
        content.WriteByte((byte)OpCode.RaiseEvent);
        content.WriteByte(9);
        content.WriteValue(new NetTable { ["pad"] = new byte[600] });
        var message = content.ToArray();
        // 5000 messages are an upper bound; the loop ends early once the server has closed the
        // connection.
        for (var i = 0; i < 5000 && !flood.Closed; i++)
        {
            flood.Send(message);
            // Paced so the flooder's own outgoing queue holds; the server sees a steady stream it cannot keep up with.
            if (i % 200 == 0)
            {
                flood.Drain(() => true, "nothing");
                Thread.Sleep(2);
            }
        }
        flood.WaitClosed(10000);
        Assert.Equal(DisconnectCause.ServerBusy, flood.Cause);
        Assert.True(server.Log.Has("has more queued than the room takes"));

        // Bob may have received many of the flood's events with code 9. Some can still arrive
        // after the clearing, so the wait looks for code 5 instead of counting.
        b.Events.Clear();
        Assert.True(a.Client.RaiseEvent(5, null, reliable: true));
        Pump.Until(() => b.Events.Any(e => e.Code == 5), "room still serves the others", a, b);
    }

    [Fact]
    public void An_oversized_tcp_frame_closes_only_that_connection()
    {
        using var server = new TestServer();
        using var a = Pump.Connected(server, TransportProtocol.Tcp, "alice");
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Connect("127.0.0.1", server.Host.TcpPort);
        // The header announces 50 MiB but only three bytes follow, so the server has to decide
        // from the length alone and not wait for the body.
        socket.Send(BitConverter.GetBytes(50 * 1024 * 1024).Concat(new byte[] { 0, 1, 2 }).ToArray());
        var buffer = new byte[64];
        socket.ReceiveTimeout = 5000;
        // Receive returns 0 when the other side has closed the connection; if the server kept it
        // open, the five-second time-out would throw instead.
        Assert.Equal(0, socket.Receive(buffer));
        Assert.True(a.Client.FindFriends(["alice"]));
        Pump.Until(() => a.Friends is not null, "other client served", a);
    }
}
