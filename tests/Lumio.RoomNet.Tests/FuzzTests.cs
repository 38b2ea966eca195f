/*
 * Floods one server with random input from four tasks while two ordinary players go on playing,
 * then checks that nothing they sent was lost. Two of the tasks send raw bytes to the UDP and TCP
 * ports; the other two log in first, so their noise gets past authentication. They share a
 * stopwatch that ends them and a counter that proves they did some work. The test thread meanwhile
 * raises numbered events and services both players. Afterwards a newcomer must still be able to
 * join the room.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

/// <summary>Alone, because LiteNetLib logs the garbage it is sent process-wide, where it would fail a neighbouring test.</summary>
[Collection(Exclusive.Name)]
public sealed class FuzzTests
{
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(3);

    [Fact]
    public async Task Random_packets_for_a_bounded_time_leave_the_server_serving()
    {
        using var server = new TestServer();
        // The garbage makes the server and the library log complaints, so these have to be
        // expected before the tasks start.
        server.Log.ExpectRefusals();
        server.ExpectLibraryLog("DataReceived: bad");
        using var a = Pump.InNewRoom(server, TransportProtocol.Udp, "alice", new RoomOptions { MaxPlayers = 6 }, "live");
        using var b = Pump.Connected(server, TransportProtocol.Tcp, "bob");
        Pump.Join(b, "live", a);

        var until = Stopwatch.StartNew();
        // An array of one, so the tasks can share the counter by reference through Interlocked.
        var sent = new long[1];
        var attackers = new[]
        {
            Task.Run(() => RawDatagrams(server, until, sent)),
            Task.Run(() => RawStreams(server, until, sent)),
            Task.Run(() => AuthenticatedNoise(server, TransportProtocol.Udp, until, sent)),
            Task.Run(() => AuthenticatedNoise(server, TransportProtocol.Tcp, until, sent)),
        };
        // Both the next number and the count so far. It grows only when RaiseEvent accepts the
        // event, so the numbers sent run from 0 without gaps.
        var events = 0;
        while (!attackers.All(t => t.IsCompleted))
        {
            Thread.Sleep(5);
            if (a.Client.RaiseEvent(7, new NetTable { ["i"] = events }, reliable: true))
                events++;
            a.Client.Service();
            b.Client.Service();
        }
        // A faulted task also counts as completed in the loop above; awaiting brings its exception
        // into the test.
        await Task.WhenAll(attackers);
        // Without this the test could pass with hardly anything sent.
        Assert.True(Interlocked.Read(ref sent[0]) > 1000, "the fuzzers sent little");

        Pump.Until(() => b.Events.Count == events, "every event during the attack", a, b);
        Assert.Equal(Enumerable.Range(0, events), b.Events.Select(e => (int)e.Content!["i"]!));

        using var c = Pump.Connected(server, TransportProtocol.Udp, "carol");
        Pump.Join(c, "live", a, b);
        // Alice, bob and carol. Noise peers that had joined the room must be gone by now.
        Assert.Equal(3, c.Client.CurrentRoom!.PlayerCount);
    }

    private static void RawDatagrams(TestServer server, Stopwatch until, long[] sent)
    {
        // The fuzzers use different fixed seeds, so their bytes come from repeatable sequences
        // while the timing varies.
        var random = new Random(1);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);
        var buffer = new byte[1500];
        while (until.Elapsed < Duration)
        {
            // Zero is possible, so empty datagrams are sent as well; the longest has 1499 bytes.
            var length = random.Next(0, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, target);
            // The counter is shared, so the pause falls on every twentieth message of all tasks
            // together, which keeps the flood from starving the players.
            if (Interlocked.Increment(ref sent[0]) % 20 == 0)
                Thread.Sleep(1);
        }
    }

    private static void RawStreams(TestServer server, Stopwatch until, long[] sent)
    {
        var random = new Random(2);
        var buffer = new byte[4096];
        while (until.Elapsed < Duration)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // The server may close the connection on bad input. The exception then ends this
            // round, and the next one opens a new socket.
            try
            {
                socket.Connect(IPAddress.Loopback, server.Host.TcpPort);
                for (var i = 0; i < 20; i++)
                {
                    var length = random.Next(1, buffer.Length);
                    random.NextBytes(buffer.AsSpan(0, length));
                    // Now and then a plausible header, so frames reach the protocol.
                    if (random.Next(2) == 0)
                        BitConverter.TryWriteBytes(buffer, random.Next(1, 64));
                    // The header takes four bytes but only length bytes are sent, so a chunk of
                    // one to three bytes carries a cut-off header.
                    socket.Send(buffer.AsSpan(0, length));
                    Interlocked.Increment(ref sent[0]);
                }
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>Authenticated peers whose messages start with real operation codes and go on at random.</summary>
    private static void AuthenticatedNoise(TestServer server, TransportProtocol protocol, Stopwatch until, long[] sent)
    {
        var random = new Random(protocol == TransportProtocol.Udp ? 3 : 4);
        var ops = Enum.GetValues<OpCode>();
        var n = 0;
        while (until.Elapsed < Duration)
        {
            using var peer = new RawPeer(server, protocol);
            // The counter gives each peer a new user id, such as fuzz-Udp-0 and then fuzz-Udp-1,
            // so a login does not replace an earlier one.
            peer.Authenticate(server, $"fuzz-{protocol}-{n++}");
            if (random.Next(2) == 0)
                peer.JoinRoom("live");
            // Ends when the server closes the peer; the outer loop then logs in a fresh one for
            // the time left.
            while (!peer.Closed && until.Elapsed < Duration)
            {
                var message = new byte[random.Next(1, 200)];
                random.NextBytes(message);
                // A defined code in the first byte takes the message past the choice of operation,
                // so the random rest reaches the code that reads its arguments.
                message[0] = (byte)ops[random.Next(ops.Length)];
                peer.Send(message, random.Next(2) == 0 ? DeliveryChannel.Reliable : DeliveryChannel.Unreliable);
                if (Interlocked.Increment(ref sent[0]) % 20 == 0)
                    Thread.Sleep(1);
                // The condition holds from the start, so this does not wait for any particular
                // message.
                peer.Drain(() => true, "nothing");
            }
        }
    }
}
