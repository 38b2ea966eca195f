/*
 * Posts commands straight into the queues of a room and of the master while nothing consumes them,
 * so that the capacities of 3 and 2 are reached after a known number of posts. The return value of
 * each post shows whether the command was taken. A fake connection ignores what is sent and
 * records the final message of each closing, which shows whom the master let go and why.
 */
using System.Net;
using System.Security.Cryptography;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;
using Lumio.RoomServer;

namespace Lumio.RoomNet.Tests;

/// <summary>The master's and a room's queues, not started, so that they fill: what they take and what they refuse.</summary>
public sealed class QueueBoundTests
{
    private sealed class FakeConnection(long id) : IConnection
    {
        public long Id { get; } = id;

        public EndPoint? RemoteEndPoint => null;

        public List<byte[]> Closed { get; } = [];

        public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel) { }

        /// <summary>
        /// A span cannot be stored in a list, so the message is copied for the later assertions.
        /// </summary>
        public void Close(ReadOnlySpan<byte> finalMessage) => Closed.Add(finalMessage.ToArray());
    }

    private static ServerCore Core(CapturedLog log) => new(new RoomServerSettings
    {
        TokenKey = RandomNumberGenerator.GetBytes(32),
        RoomQueueCapacity = 3,
        MasterQueueCapacity = 2,
        Log = log,
    });

    [Fact]
    public void A_full_room_refuses_joins_and_messages_but_never_a_departure_and_keeps_one_tick()
    {
        var core = Core(new CapturedLog());
        var room = new Room(core, "r", new RoomConfig(6, true, true, true, 0, 0, new NetTable(), [], IsVoice: false));
        var session = new Session(new FakeConnection(1), 0);
        var message = new RoomCommand(RoomCommandKind.Message, session, [(byte)OpCode.RaiseEvent]);
        // Three messages fill the capacity of 3 and the fourth is refused; the join after it meets
        // the same limit.
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => room.TryPost(message)));
        Assert.False(room.TryPost(new RoomCommand(RoomCommandKind.Join, session, Join: new JoinRequest(JoinKind.Join, 0, []))));
        // A lost departure would leave a player in the room for good, so 100 of them are taken
        // although the queue is full.
        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(room.TryPost(new RoomCommand(RoomCommandKind.Disconnected, session))));
        // One tick is taken even by a full queue, but a second is refused while the first still
        // waits, so ticks cannot pile up.
        Assert.True(room.TryPost(new RoomCommand(RoomCommandKind.Tick)));
        Assert.False(room.TryPost(new RoomCommand(RoomCommandKind.Tick)));
    }

    [Fact]
    public void A_full_master_lets_the_sender_go_but_still_takes_closings()
    {
        var log = new CapturedLog();
        log.ExpectLog("master queue full");
        var core = Core(log);
        var connections = Enumerable.Range(1, 3).Select(i => new FakeConnection(i)).ToArray();
        var sessions = connections.Select(c => new Session(c, 0)).ToArray();
        Assert.Equal([true, true, false], sessions.Select(s => core.Master.Post(new MasterCommand(MasterCommandKind.Message, s, [(byte)OpCode.JoinLobby]))));
        // The third sender finds two messages queued, so its connection alone is closed.
        Assert.Equal([0, 0, 1], connections.Select(c => c.Closed.Count));
        // The final message begins with the operation byte, followed by the cause.
        Assert.Equal((byte)ServerOp.Disconnect, connections[2].Closed[0][0]);
        Assert.Equal((byte)DisconnectCause.ServerBusy, connections[2].Closed[0][1]);
        // Closings go past the capacity of 2: all three are taken on top of the two waiting
        // messages.
        Assert.All(sessions, s => Assert.True(core.Master.Post(new MasterCommand(MasterCommandKind.SessionClosed, s))));
        Assert.True(core.Master.Post(new MasterCommand(MasterCommandKind.Tick)));
        Assert.False(core.Master.Post(new MasterCommand(MasterCommandKind.Tick)));
        log.Verify();
    }
}
