/*
 * Encodes messages with ServerMessages and decodes them with ServerMessageReader, so a change to
 * the layout on one side alone makes a test fail. No network is involved: Body checks the leading
 * op byte and hands the rest to a WireReader, which the matching read method then advances by
 * reference. Small messages are checked field by field. Snapshots and room lists are also checked
 * for how they split into pieces, since the receiver relies on the More and Full flags to put them
 * together.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomServer;

namespace Lumio.RoomNet.Tests;

/// <summary>Every server message, encoded by the server and read back by the client's reader.</summary>
public sealed class ServerMessageTests
{
    /// <summary>
    /// Shared by the messages of one test. A builder that takes it has to start the message afresh,
    /// or the op byte checked in Body would be that of the message before.
    /// </summary>
    private readonly WireWriter _w = new();

    /// <summary>
    /// Checks the op in byte 0 and returns a reader that starts at byte 1, where the read methods
    /// expect the first field.
    /// </summary>
    private static WireReader Body(byte[] message, ServerOp op)
    {
        Assert.Equal((byte)op, message[0]);
        return new WireReader(message.AsSpan(1));
    }

    [Fact]
    public void Connection_messages_round_trip()
    {
        var r = Body(ServerMessages.MasterAddress(_w, "10.0.0.2", 47801), ServerOp.MasterAddress);
        Assert.Equal(("10.0.0.2", 47801), ServerMessageReader.MasterAddress(ref r));
        // Nothing may be left over: an extra field on the writing side would still give the right
        // values above but fail here.
        Assert.True(r.AtEnd);

        r = Body(ServerMessages.Authenticated(_w, "alice"), ServerOp.Authenticated);
        Assert.Equal("alice", ServerMessageReader.Authenticated(ref r));

        r = Body(ServerMessages.Disconnect(DisconnectCause.ServerBusy, "room busy"), ServerOp.Disconnect);
        Assert.Equal((DisconnectCause.ServerBusy, "room busy"), ServerMessageReader.Disconnect(ref r));

        r = Body(ServerMessages.Refused(OpCode.Destroy, ErrorCode.OperationNotAllowed, "not yours"), ServerOp.OperationRefused);
        Assert.Equal(new RefusedMessage(OpCode.Destroy, ErrorCode.OperationNotAllowed, "not yours"), ServerMessageReader.Refused(ref r));

        r = Body(ServerMessages.FriendsStatus(_w, [("bob", true, "den"), ("eve", false, "")]), ServerOp.FriendsStatus);
        Assert.Equal([new FriendInfo("bob", true, "den"), new FriendInfo("eve", false, "")], ServerMessageReader.FriendsStatus(ref r));
        // A message without fields is the op byte alone.
        Assert.Equal([(byte)ServerOp.LeftRoom], ServerMessages.Simple(ServerOp.LeftRoom));
    }

    [Fact]
    public void Room_messages_round_trip()
    {
        var props = new NetTable { ["ChatMessage"] = "hi", ["n"] = 3 };
        var r = Body(ServerMessages.PlayerJoined(_w, 4, "dan", true, props), ServerOp.PlayerJoined);
        var joined = ServerMessageReader.PlayerJoined(ref r);
        // The same actor, user id and rejoin flag must come back; the properties are compared
        // apart because they are a table.
        Assert.Equal((4, "dan", true), (joined.Actor, joined.UserId, joined.Rejoined));
        Assert.Equal(props, joined.Properties);

        r = Body(ServerMessages.PlayerLeft(_w, 4, true), ServerOp.PlayerLeft);
        Assert.Equal((4, true), ServerMessageReader.PlayerLeft(ref r));
        r = Body(ServerMessages.PlayerProperties(_w, 2, props), ServerOp.PlayerProperties);
        var (actor, changes) = ServerMessageReader.PlayerProperties(ref r);
        Assert.Equal(2, actor);
        Assert.Equal(props, changes);
        r = Body(ServerMessages.MasterChanged(_w, 3), ServerOp.MasterChanged);
        Assert.Equal(3, ServerMessageReader.MasterChanged(ref r));
        r = Body(ServerMessages.Event(_w, 7, 2, props), ServerOp.Event);
        var ev = ServerMessageReader.Event(ref r);
        Assert.Equal((7, 2), (ev.Code, ev.Sender));
        Assert.Equal(props, ev.Content);
        r = Body(ServerMessages.Destroyed(_w, 2001), ServerOp.Destroyed);
        Assert.Equal(2001, ServerMessageReader.Destroyed(ref r));
        r = Body(ServerMessages.VoiceFrame(_w, 2, [1, 2, 3]), ServerOp.VoiceFrame);
        var (speaker, frame) = ServerMessageReader.VoiceFrame(ref r);
        // Joining the bytes into the text 1,2,3 lets the frame be compared by value inside the
        // tuple.
        Assert.Equal((2, "1,2,3"), (speaker, string.Join(",", frame)));

        // The fields of an object are written by hand in the order the reader takes them: view id,
        // path, position, rotation, a byte and the data. The actor number 2 is not among them, as
        // Instantiated adds it from its own argument.
        var fields = new WireWriter();
        fields.WriteInt(2001);
        fields.WriteString("Props/8001");
        fields.WriteVector(new Vector3(1, 2, 3));
        fields.WriteQuaternion(Quaternion.Identity);
        fields.WriteByte(5);
        fields.WriteValue("data");
        r = Body(ServerMessages.Instantiated(_w, 2, fields.Span), ServerOp.Instantiated);
        Assert.Equal(new InstantiatedMessage(2, 2001, "Props/8001", new Vector3(1, 2, 3), Quaternion.Identity, 5, "data"), ServerMessageReader.Instantiated(ref r));

        // The header call leaves the message open in the writer. Records are appended behind it,
        // each a view id followed by an array of values, and ToArray then takes the whole.
        ServerMessages.SerializedHeader(_w, 2);
        _w.WriteInt(2001);
        _w.WriteValue(new object?[] { 1.5f, "x" });
        r = Body(_w.ToArray(), ServerOp.Serialized);
        var (sender, records) = ServerMessageReader.Serialized(ref r);
        Assert.Equal(2, sender);
        var (viewId, values) = Assert.Single(records);
        Assert.Equal(2001, viewId);
        Assert.Equal([1.5f, "x"], values);
    }

    [Fact]
    public void A_join_answer_and_its_snapshot_round_trip_and_a_failure_carries_no_room()
    {
        var config = new RoomConfig(6, true, false, true, 3000, 500, new NetTable { ["n"] = "Den" }, ["n"], IsVoice: false);
        // isOpen is passed apart from the config, and the answer must carry it: IsOpen is false
        // below.
        var r = Body(ServerMessages.Joined(_w, JoinKind.Create, "den", 2, 1, config, isOpen: false), ServerOp.JoinResult);
        var answer = ServerMessageReader.JoinResult(ref r);
        Assert.Equal((JoinKind.Create, ErrorCode.Ok), (answer.Kind, answer.Code));
        var room = answer.Room!;
        Assert.Equal(("den", 2, 1, (byte)6, false, true, 3000, 500), (room.Name, room.Self, room.Master, room.MaxPlayers, room.IsOpen, room.IsVisible, room.PlayerTtlMs, room.EmptyRoomTtlMs));
        Assert.Equal(config.Properties, room.Properties);
        Assert.Equal(["n"], room.LobbyProperties);

        r = Body(ServerMessages.JoinFailed(JoinKind.Random, ErrorCode.NoMatchFound, "none"), ServerOp.JoinResult);
        // The last argument is the room, which must be null when the join failed.
        Assert.Equal(new JoinAnswer(JoinKind.Random, ErrorCode.NoMatchFound, "none", null), ServerMessageReader.JoinResult(ref r));

        // Objects go in as ready-made instantiation bytes with an optional stream. One stream here
        // is a lone Null value and the other is absent, and the reader must give null for both.
        var pieces = ServerMessages.Snapshot([
            SnapshotEntry.Player(1, "alice", true, new NetTable { ["k"] = 1 }),
            SnapshotEntry.Object([(byte)ServerOp.Instantiated, 9], [(byte)WireType.Null]),
            SnapshotEntry.Object([(byte)ServerOp.Instantiated, 8], null),
        ]);
        // Entries this small fit one piece, so More is false and nothing further is to be awaited.
        r = Body(Assert.Single(pieces), ServerOp.JoinSnapshot);
        var piece = ServerMessageReader.JoinSnapshot(ref r);
        Assert.False(piece.More);
        var player = Assert.Single(piece.Players);
        Assert.Equal((1, "alice", true, 1), (player.Actor, player.UserId, player.Active, (int)player.Properties["k"]!));
        Assert.Equal([[(byte)ServerOp.Instantiated, 9], [(byte)ServerOp.Instantiated, 8]], piece.Objects.Select(o => o.Instantiation));
        Assert.All(piece.Objects, o => Assert.Null(o.Stream));
    }

    [Fact]
    public void Big_snapshots_and_room_lists_come_in_pieces_that_each_fit_a_message_and_add_up_to_the_whole()
    {
        // 20 objects of about 3.9 KB and 10,000 rooms: each whole is far beyond one message.
        var objects = Enumerable.Range(0, 20).Select(i => SnapshotEntry.Object([(byte)ServerOp.Instantiated, .. new byte[3900], (byte)i], null)).ToArray();
        var pieces = ServerMessages.Snapshot(objects);
        Assert.True(pieces.Count > 1);
        Assert.All(pieces, p => Assert.InRange(p.Length, 1, WireLimits.MaxMessage));
        var read = pieces.Select(p =>
        {
            var r = Body(p, ServerOp.JoinSnapshot);
            return ServerMessageReader.JoinSnapshot(ref r);
        }).ToArray();
        // More is set on every piece but the last, so three pieces would read true, true, false.
        Assert.Equal(Enumerable.Repeat(true, pieces.Count - 1).Append(false), read.Select(p => p.More));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), read.SelectMany(p => p.Objects).Select(o => o.Instantiation[^1]));

        // The number is padded to five digits, as in room-00042, so the names are distinct and
        // equally long.
        var listings = Enumerable.Range(0, 10_000).Select(i => new RoomListing($"room-{i:D5}-{new string('x', 20)}", new NetTable { ["n"] = "Den" }, 1, 6, true, true)).ToArray();
        var pages = ServerMessages.RoomList(listings);
        Assert.True(pages.Count > 1);
        Assert.All(pages, p => Assert.InRange(p.Length, 1, WireLimits.MaxMessage));
        var listed = pages.Select(p =>
        {
            var r = Body(p, ServerOp.RoomList);
            return ServerMessageReader.RoomList(ref r);
        }).ToArray();
        // Full marks only the first page and More all but the last. Three pages would give (true,
        // true), (false, true) and (false, false).
        Assert.Equal(Enumerable.Range(0, pages.Count).Select(i => (i == 0, i < pages.Count - 1)), listed.Select(p => (p.Full, p.More)));
        Assert.Equal(listings.Select(l => l.Name), listed.SelectMany(p => p.Rooms).Select(r => r.Name));

        // A single change has Full false, which sets it apart from the start of a new list, and
        // More false, as it is complete in itself.
        var change = ServerMessages.RoomChanged(_w, listings[0], removed: true);
        var cr = Body(change, ServerOp.RoomList);
        var single = ServerMessageReader.RoomList(ref cr);
        Assert.Equal((false, false, true), (single.Full, single.More, Assert.Single(single.Rooms).RemovedFromList));
    }
}
