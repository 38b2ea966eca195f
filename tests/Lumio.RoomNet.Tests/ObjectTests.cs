/*
 * Checks networked objects and voice rooms between clients and a server over each protocol. In the
 * object tests an owner instantiates objects, serializers are attached to the owner's object and
 * the remote copy where streams matter, and the clients are pumped until streams, destructions or
 * departures have arrived. The voice test joins voice-role clients to the voice room of an
 * ordinary room and checks who is let in, how frames are relayed and what the lobby lists.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class ObjectTests
{
    /// <summary>
    /// With both times to live at zero, no seat is held for a departed player and an empty room
    /// does not linger.
    /// </summary>
    private static readonly RoomOptions Room = new() { MaxPlayers = 6, PublishUserId = true, PlayerTtlMs = 0, EmptyRoomTtlMs = 0 };

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_late_joiner_gets_existing_objects_with_their_latest_stream_and_then_the_live_stream(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room);
        var writer = new PoseWriter { Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0) };
        var record = a.Client.Instantiate("Others/PlayerInfo", new Vector3(0, 0, 0), Quaternion.Identity, 0)!;
        record.Serializer = writer;
        // The first object of actor 1 gets 1001; bob's objects in the departure test, 2001 and
        // 2002, follow the same pattern of actor number times 1000 plus a counter.
        Assert.Equal(1001, record.ViewId);
        // Lets the record move before bob joins, so that its latest position differs clearly from
        // the first one sent.
        Pump.For(400, a);

        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);
        var copy = Assert.Single(b.Instantiated);
        Assert.Equal((1001, 1, "Others/PlayerInfo", false), (copy.ViewId, copy.OwnerActorNumber, copy.Path, copy.IsMine));
        var reader = new PoseReader();
        copy.Serializer = reader;
        // Nothing is pumped between attaching the reader and this check, so the cached stream has
        // to be handed over as soon as the serializer is set.
        Assert.NotEmpty(reader.Received);
        Assert.True(reader.Received[0].Position.X > 0.15f, "the cached stream is the owner's latest, not its first");

        Pump.Until(() => reader.Received.Count > 5, "live stream", a, b);
        Assert.Equal(writer.Rotation, reader.Received[^1].Rotation);
        var xs = reader.Received.Select(r => r.Position.X).ToArray();
        // Comparing the positions with their sorted copy shows that X never went back, while still
        // allowing positions to be skipped.
        Assert.Equal(xs.Order(), xs);

        // After the writer stops, its resting pose must still reach bob, not just the poses sent
        // on the way.
        writer.Moving = false;
        Pump.Until(() => Vector3.Distance(reader.Received[^1].Position, writer.Position) < 1e-5f, "stream settles on the final pose", a, b);

        // A copy owned by someone else cannot be destroyed: bob's call returns false, and the
        // object goes only when alice destroys it.
        Assert.False(b.Client.Destroy(copy));
        Assert.True(a.Client.Destroy(record));
        Pump.Until(() => b.DestroyedObjects.Contains(copy), "destroyed for the others", a, b);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(b.Client.NetworkObjects);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_reliable_stream_delivers_every_record_in_order(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room);
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);
        var brush = a.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0)!;
        brush.Sync = StreamSync.Reliable;
        var writer = new CounterStream { Target = 40 };
        brush.Serializer = writer;
        Pump.Until(() => b.Instantiated.Count == 1, "brush seen", a, b);
        var reader = new CounterStream();
        // The brush may already be streaming by now, so records that reach bob before his reader
        // is attached must be kept for it.
        b.Instantiated[0].Serializer = reader;
        Pump.Until(() => reader.Received.Count >= 40, "all points", a, b);
        // The exact sequence 0 to 39 is required, so a lost, repeated or swapped record fails the
        // test.
        Assert.Equal(Enumerable.Range(0, 40), reader.Received);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_departed_owners_objects_go_for_everybody_and_a_leaver_drops_its_copies(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room);
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);
        b.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0);
        b.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0);
        a.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0);
        Pump.Until(() => a.Instantiated.Count == 2 && b.Instantiated.Count == 1, "objects seen", a, b);

        b.Client.LeaveRoom();
        // Alice loses bob's two objects and keeps her own, while bob drops three: his own two and
        // his copy of alice's.
        Pump.Until(() => a.DestroyedObjects.Count == 2 && b.DestroyedObjects.Count == 3, "departed owner's objects removed", a, b);
        // Sorting and reversing gives descending order whatever order the removals came in, so
        // just the set of view ids is checked.
        Assert.Equal([2002, 2001], a.DestroyedObjects.Select(o => o.ViewId).Order().Reverse());
        Assert.Single(a.Client.NetworkObjects);
        Assert.Empty(b.Client.NetworkObjects);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Voice_rooms_are_unlisted_and_relay_frames_with_the_speakers_actor_number(TransportProtocol protocol)
    {
        using var server = new TestServer();
        server.Log.ExpectLog("carol/Voice asked for voice room abc_voice_ without being in room abc");
        using var watcher = Pump.Connected(server, protocol, "watcher");
        using var a = Pump.InNewRoom(server, protocol, "alice", Room, "abc");
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "abc", a);

        // The voice connections reuse the user names of the game connections, which is how a voice
        // join can be matched to a member of abc. Carol has no game connection in abc, so she is
        // refused and the expected log line appears.
        using var va = Voice(server, protocol, "alice");
        using var vb = Voice(server, protocol, "bob");
        using var vc = Voice(server, protocol, "carol");
        TestClient[] all = [watcher, a, b, va, vb, vc];
        Pump.Until(() => va.Client.State == ClientState.ConnectedToMaster && vb.Client.State == ClientState.ConnectedToMaster
            && vc.Client.State == ClientState.ConnectedToMaster, "voice connections", all);
        Assert.True(va.Client.JoinRoom(ApplicationIds.VoiceRoomOf("abc")));
        Assert.True(vb.Client.JoinRoom(ApplicationIds.VoiceRoomOf("abc")));
        Assert.True(vc.Client.JoinRoom(ApplicationIds.VoiceRoomOf("abc")));
        Pump.Until(() => va.Joined && vb.Joined && vc.JoinFailure is not null, "voice joins", all);
        Assert.Equal(ErrorCode.RoomNotFound, vc.JoinFailure!.Value.Code);
        // These numbers belong to the voice room, and relayed frames carry them to name the
        // speaker.
        Assert.Equal(1, va.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(2, vb.Client.LocalPlayer!.ActorNumber);

        Assert.True(va.Client.SendVoiceFrame([1, 2, 3]));
        Assert.True(vb.Client.SendVoiceFrame([9]));
        // Two frames are sent and each side receives one, the other's, so speakers do not hear
        // themselves.
        Pump.Until(() => va.VoiceFrames.Count == 1 && vb.VoiceFrames.Count == 1, "frames relayed", all);
        Assert.Equal(1, vb.VoiceFrames[0].Actor);
        Assert.Equal([1, 2, 3], vb.VoiceFrames[0].Frame);
        Assert.Equal(2, va.VoiceFrames[0].Actor);
        Assert.Equal([9], va.VoiceFrames[0].Frame);
        // Alice's game connection is in abc but not in a voice room, so it may not send voice.
        Assert.False(a.Client.SendVoiceFrame([1]));

        Assert.True(watcher.Client.JoinLobby());
        Pump.Until(() => watcher.Rooms.Count == 1, "fresh list", all);
        // Both abc and its voice room exist at this point, yet the list holds abc alone.
        Assert.Equal("abc", Assert.Single(watcher.Client.RoomList).Name);
    }

    private static TestClient Voice(TestServer server, TransportProtocol protocol, string user)
    {
        // Starts connecting but does not wait; the caller pumps all voice clients together until
        // they reach the master.
        var client = new TestClient(server, protocol, user, AppRole.Voice);
        Assert.True(client.Client.ConnectUsingSettings());
        return client;
    }
}
