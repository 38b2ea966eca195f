/*
 * Floods a room with raw messages and checks that the server holds the sender to its share while
 * the other members stay connected. The flood comes from a RawPeer sending bytes built by Event,
 * and ordinary clients in the same room act as witnesses. Unreliable excess is dropped and its
 * sender stays connected, whereas reliable excess ends the sender's connection with ServerBusy.
 */
using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class RateLimitTests
{
    private const int Rate = 200;
    private static readonly RoomOptions Room = new() { MaxPlayers = 6, PlayerTtlMs = 0 };

    /// <summary>
    /// Encodes an event as the op byte, the code and a table whose pad entry sets the size.
    /// </summary>
    private static byte[] Event(byte code, int padding)
    {
        var w = new WireWriter();
        w.WriteByte((byte)OpCode.RaiseEvent);
        w.WriteByte(code);
        w.WriteValue(new NetTable { ["pad"] = new byte[padding] });
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_latest_only_flood_is_cut_to_the_senders_share_and_no_other_member_is_disconnected(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxMessagesPerSecond = Rate);
        server.Log.ExpectLog("sends beyond its rate limit");
        using var a = Pump.InNewRoom(server, TransportProtocol.Udp, "alice", Room, "busy");
        using var b = Pump.Connected(server, TransportProtocol.Tcp, "bob");
        Pump.Join(b, "busy", a);
        using var flood = RawPeer.InRoom(server, protocol, "mallory", "busy");

        var message = Event(9, 100);
        var watch = Stopwatch.StartNew();
        var reliable = 0;
        while (watch.ElapsedMilliseconds < 1500)
        {
            // One pass already sends a full second's allowance of 200, and the passes repeat for
            // 1.5 seconds.
            for (var i = 0; i < 200; i++)
                flood.Send(message, DeliveryChannel.Unreliable);
            flood.Drain(() => true, "nothing");
            // Counting just the accepted calls gives the exact number that bob must have received
            // at the end.
            if (reliable < 30 && a.Client.RaiseEvent(5, new NetTable { ["i"] = reliable }, reliable: true))
                reliable++;
            a.Client.Service();
            b.Client.Service();
            Thread.Sleep(1);
        }
        Pump.Until(() => b.Events.Count(e => e.Code == 5) == reliable, "every reliable event of the others", a, b);
        Assert.Null(b.Disconnected);
        Assert.Null(a.Disconnected);
        Assert.False(flood.Closed);
        var relayed = b.Events.Count(e => e.Code == 9);
        // The lower bound shows that the flood is cut and not silenced. The upper one allows an
        // extra second and 10 messages, so 1.5 seconds give 200 * 2.5 + 10 = 510.
        Assert.InRange(relayed, 1, Rate * (watch.Elapsed.TotalSeconds + 1) + 10);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_reliable_flood_beyond_the_share_disconnects_only_its_sender(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxBytesPerSecond = 64 * 1024);
        server.Log.ExpectLog("sent reliable messages beyond");
        using var a = Pump.InNewRoom(server, protocol, "alice", Room, "busy");
        using var flood = RawPeer.InRoom(server, protocol, "mallory", "busy");
        var message = Event(9, 2000);
        // 100 messages of over 2000 bytes come to more than 200,000 bytes against 65,536 a second.
        // The loop ends early once the peer is closed.
        for (var i = 0; i < 100 && !flood.Closed; i++)
            flood.Send(message);
        flood.WaitClosed(10000);
        Assert.Equal(DisconnectCause.ServerBusy, flood.Cause);
        Assert.True(a.Client.RaiseEvent(5, null, reliable: true));
        Pump.For(200, a);
        Assert.Null(a.Disconnected);
        Assert.Equal(ClientState.Joined, a.Client.State);
    }
}
