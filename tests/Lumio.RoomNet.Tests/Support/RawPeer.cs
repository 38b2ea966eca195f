/*
 * Speaks the wire protocol directly over a client transport, without RoomClient, so that a test
 * controls each byte sent. The constructor waits for the connection; Authenticate and then
 * JoinRoom take it into a room, or InRoom does it all. Incoming messages are moved from the
 * transport to a list only while Drain runs, and WaitFor takes them out of that list by their
 * first byte. Has, Count, Closed and Cause therefore show the state as of the last Drain.
 */
using System.Diagnostics;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>A connection that sends whatever bytes a test gives it, to play a misbehaving client.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly IClientTransport _transport;
    private readonly List<byte[]> _received = [];

    public RawPeer(TestServer server, TransportProtocol protocol)
    {
        _transport = protocol == TransportProtocol.Udp ? new UdpClientTransport() : new TcpClientTransport();
        _transport.Connect("127.0.0.1", protocol == TransportProtocol.Udp ? server.Host.UdpPort : server.Host.TcpPort, 5000);
        Drain(() => _transport.IsConnected, "raw connection");
    }

    /// <summary>A raw peer signed in as <paramref name="userId"/> and joined to the room <paramref name="room"/>.</summary>
    public static RawPeer InRoom(TestServer server, TransportProtocol protocol, string userId, string room)
    {
        var peer = new RawPeer(server, protocol);
        try
        {
            peer.Authenticate(server, userId);
            peer.JoinRoom(room);
            return peer;
        }
        catch
        {
            // The caller never receives this peer when a step fails, so it has to be disposed
            // here.
            peer.Dispose();
            throw;
        }
    }

    public bool Closed { get; private set; }

    public DisconnectCause? Cause { get; private set; }

    public void Send(byte[] message, DeliveryChannel channel = DeliveryChannel.Reliable) => _transport.Send(message, channel);

    /// <summary>
    /// The fields must be written in the order the server reads them. The token is signed for the
    /// same user id, and returning only after the server's answer lets JoinRoom follow directly.
    /// </summary>
    public void Authenticate(TestServer server, string userId)
    {
        var w = new WireWriter();
        w.WriteByte((byte)OpCode.Authenticate);
        w.WriteString(ApplicationIds.Realtime);
        w.WriteString(userId);
        w.WriteString(server.Token(userId));
        w.WriteInt(5000);
        Send(w.ToArray());
        WaitFor(ServerOp.Authenticated);
    }

    public void JoinRoom(string name)
    {
        var w = new WireWriter();
        w.WriteByte((byte)OpCode.JoinRoom);
        w.WriteString(name);
        w.WriteBool(false);
        Send(w.ToArray());
        var result = WaitFor(ServerOp.JoinResult);
        // Byte 0 of the answer is the op, and the result code is the four-byte integer starting at
        // byte 2.
        Assert.Equal(ErrorCode.Ok, BitConverter.ToInt32(result, 2));
    }

    /// <summary>
    /// Returns the oldest message with this op and removes it, so a second call needs a second
    /// message. Messages with other ops stay in the list for later calls.
    /// </summary>
    public byte[] WaitFor(ServerOp op, int timeoutMs = 5000)
    {
        byte[]? found = null;
        // A closed connection also ends the wait, so the assertion can report the cause at once.
        // The message is looked up first, so one that arrived before the close is still found.
        Drain(() => (found = _received.FirstOrDefault(m => m.Length > 0 && m[0] == (byte)op)) is not null || Closed, op.ToString(), timeoutMs);
        Assert.False(found is null, $"closed ({Cause}) while waiting for {op}");
        _received.Remove(found!);
        return found!;
    }

    public bool Has(ServerOp op) => Count(op) > 0;

    public int Count(ServerOp op) => _received.Count(m => m.Length > 0 && m[0] == (byte)op);

    public void WaitClosed(int timeoutMs = 5000) => Drain(() => Closed, "server closing the connection", timeoutMs);

    /// <summary>Takes what arrived until <paramref name="condition"/> holds; a time-out fails the test.</summary>
    public void Drain(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            while (_transport.TryReceive(out var ev))
            {
                if (ev.Kind == TransportEventKind.Message)
                    Note(ev.Data!);
                else if (ev.Kind == TransportEventKind.Disconnected)
                {
                    // A disconnect can carry a last message; it is noted before Closed is set, so
                    // Cause is already known to whoever waits for the close.
                    if (ev.Data is { } closing)
                        Note(closing);
                    Closed = true;
                }
            }
            // Checked again after receiving, so that what just arrived counts before the time-out
            // does.
            if (condition())
                return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(2);
        }
    }

    private void Note(byte[] message)
    {
        // The second byte of a Disconnect message is its cause. The message is also kept in the
        // list, so WaitFor can return it.
        if (message.Length >= 2 && message[0] == (byte)ServerOp.Disconnect)
            Cause = (DisconnectCause)message[1];
        _received.Add(message);
    }

    public void Dispose() => _transport.Dispose();
}
