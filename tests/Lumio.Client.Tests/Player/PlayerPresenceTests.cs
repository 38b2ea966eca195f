/*
 * Follows participants through a shared room: binding of records, creation and release of players,
 * poses in both directions, the desktop walk, the jump to the nearest participant and chat. Tests
 * sign the client in and mostly use MeetInRoom, where the client creates the room and the peers
 * join it; one test has the peer open the room first. PlayerMgr is then compared with what the
 * peers' own room clients hold. Data arrives from server threads, so checks follow a WaitFor or
 * Settle, which step the frames. Static hooks that a test sets are cleared in a finally block.
 */
using System.Numerics;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.Net;
using Lumio.Engine.Objects;
using Lumio.Engine.UserInput;
using Lumio.Engine.Rendering;
using Lumio.RoomNet.Client;
using LuNet;
using LuPlayer;
using Msg;
using Platform.RoomNet;

namespace Lumio.Client.Tests.Player;

public class PlayerPresenceTests
{
    /// <summary>
    /// Looked up on each use. The state configuration lists the module for the lobby and the room
    /// but not for sign-in, so use this only after SignInToLobby.
    /// </summary>
    private static PlayerMgr Players => PlayerMgr.Inst()!;

    /// <summary>The client creates a room and each peer joins it and makes its own record.</summary>
    private static void MeetInRoom(NetWorld world, params RoomPeer[] peers)
    {
        world.Post(MsgType.CreateRoom, "Meeting", 6, flag: true);
        world.WaitForState(GameState.Room);
        // The name is read back from the joined room, so the peers enter whatever name it really
        // has.
        var room = world.Net.GetRoomClient().CurrentRoom!.Name;
        // Peers enter one at a time, each making its record before the next joins, which sets the
        // order the jump test relies on.
        foreach (var peer in peers)
        {
            Assert.True(peer.Client.JoinRoom(room));
            world.WaitFor(() => peer.Client.InRoom, peer.UserId + " in the room");
            peer.MakeRecord();
        }
        // The extra one is the client's own record. Only records are awaited here; players follow
        // when their user data has arrived, so tests that need players wait again.
        world.WaitFor(() => Players.GetPlayerInfos().Count == peers.Length + 1, "every record bound");
    }

    /// <summary>
    /// Valid only while the peer's record is bound, as after MeetInRoom.
    /// </summary>
    private static PlayerInfo RecordOf(RoomPeer peer) => Players.GetPlayerInfo(peer.UserId)!;

    [Fact]
    public void Every_participant_is_bound_on_every_client_and_gets_a_player_once_its_data_is_there()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        var carol = world.AddPeer("carol-device", "Carol");
        // Recording begins before the room exists, so the client's own creation messages are
        // caught too.
        world.Record(MsgType.CreatePlayer, p => ((PlayerInfo)p.mSystemObjectParam1!).GameObject.Name);
        world.Record(MsgType.MainPlayerCreated);

        MeetInRoom(world, bob, carol);
        world.WaitFor(() => Players.GetPlayers().Count == 3, "three players");

        var me = LuTools.GetMyGuid();
        // the main record first; the others as their streams arrived, in either order
        var names = Players.GetPlayerInfos().Select(i => i.GameObject.Name).ToList();
        Assert.Equal("MainPlayer_" + me, names[0]);
        Assert.Equal(new[] { "RemotePlayer_" + bob.UserId, "RemotePlayer_" + carol.UserId }.Order(), names.Skip(1).Order());
        // the module posts MainPlayerCreated while it handles CreatePlayer, before later listeners hear of it
        Assert.Equal(["MainPlayerCreated", "CreatePlayer:MainPlayer_" + me], world.Seen.Take(2));
        // the back-end answers the two peers' requests in either order
        Assert.Equal(new[] { "CreatePlayer:RemotePlayer_" + bob.UserId, "CreatePlayer:RemotePlayer_" + carol.UserId }.Order(), world.Seen.Skip(2).Order());
        Assert.True(LuTools.IsUserDataReady(bob.UserId));
        Assert.Equal("Bob", Profile.ProfileMgr.Inst()!.GetDisplayName(bob.UserId));
        Assert.Same(Players.GetPlayerInfo(me), Players.GetMainPlayerInfo());
        // An empty user id must find nobody, not some record whose id is still empty.
        Assert.Null(Players.GetPlayerInfo(""));
        Assert.Null(Players.GetPlayer(""));

        // the peers hold the client's record and each other's
        var myActor = world.Net.GetRoomClient().LocalPlayer!.ActorNumber;
        foreach (var peer in new[] { bob, carol })
        {
            // Three for each peer: its own, the other peer's and the client's.
            world.WaitFor(() => peer.Client.NetworkObjects.Count == 3, "three records on " + peer.UserId);
            Assert.Contains(peer.Client.NetworkObjects, o => o.OwnerActorNumber == myActor && o.Path == PlayerInfo.TEMPLATE_PATH);
        }
    }

    [Fact]
    public void Joining_a_room_whose_participants_already_stream_binds_them_as_remote_records()
    {
        using var world = new NetWorld();
        var bob = world.AddPeer("bob-device", "Bob");
        // The room gets no name here, so the client has to take it from the room list below.
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4, PublishUserId = true }));
        world.WaitFor(() => bob.Client.InRoom, "bob's room");
        bob.MakeRecord();
        world.SignInToLobby();
        world.WaitFor(() => world.Net.GetRoomInfos().Count == 1, "bob's room in the list");

        world.Post(MsgType.JoinSpecificRoom, world.Net.GetRoomInfos()[0].Name);
        world.WaitForState(GameState.Room);
        world.WaitFor(() => Players.GetPlayers().Count == 2, "both players");

        // Bob's record comes first this time: it already existed on entry, before the client made
        // its own.
        Assert.Equal(["RemotePlayer_" + bob.UserId, "MainPlayer_" + LuTools.GetMyGuid()], Players.GetPlayerInfos().Select(i => i.GameObject.Name));
        Assert.Equal(PlayerType.RemotePlayer, RecordOf(bob).mPlayerType);
    }

    [Fact]
    public void A_peer_pose_reaches_the_record_smoothed_and_stood_on_the_ground_and_the_main_pose_reaches_the_peer()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        // Pitched by 0.4 first, then turned a quarter about the vertical; only the turn, facing
        // +X, should survive on the object.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        // Set before the record is made, so the first stream already carries this pose.
        bob.Stream = [new Vector3(3, 1.5f, 4), turned];

        MeetInRoom(world, bob);
        var record = RecordOf(bob);
        // Smoothing may stop anywhere within the dead zone, so the comparison is by distance.
        // mPosition holds the streamed head position, while the object itself stands at 0.75 above
        // the ground.
        world.WaitFor(() => Vector3.Distance(record.mPosition, new Vector3(3, 1.5f, 4)) <= PositionSmooth.DEAD_ZONE
            && Vector3.Distance(record.Transform.Position, new Vector3(3, 0.75f, 4)) <= PositionSmooth.DEAD_ZONE, "bob's pose");

        Assert.Equal(PlayerType.RemotePlayer, record.mPlayerType);
        Assert.Equal(0f, record.mPositionPickedFoot.Y);
        // the object keeps only the turn about the vertical axis
        var forward = Vector3.Transform(Vector3.UnitZ, record.Transform.Rotation);
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), forward) < 0.1f, "faces +X, was " + forward);

        var camera = Camera.Main!.Transform;
        var mine = world.Net.GetRoomClient().NetworkObjects.Single(o => o.IsMine).ViewId;
        // Bob may first receive an older pose, so the wait compares the values and not just their
        // arrival.
        world.WaitFor(() => bob.Received.TryGetValue(mine, out var v) && v[0] is Vector3 p && MathF.Abs(p.X - camera.Position.X) < 1e-3f, "the main pose at bob");
        var received = bob.Received[mine];
        Assert.Equal(2, received.Length);
        Assert.IsType<Quaternion>(received[1]);
    }

    [Fact]
    public void The_main_record_height_is_measured_above_the_ground_under_the_camera()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        try
        {
            MeetInRoom(world);
            var main = Players.GetMainPlayerInfo()!;
            // the camera holds still: no walking between the module's read and ours
            Camera.Main!.GameObject.GetComponent<StandaloneDriver>()!.Enabled = false;
            world.Settle(0.2);
            var camera = Camera.Main!.Transform;
            // With the ground at height 0, the height above ground equals the camera's own, so
            // exact equality is expected.
            Assert.Equal(camera.Position, main.mPosition);
            Assert.Equal(camera.Rotation, main.mRotate);

            // a raised floor under the camera, as detected planes would give
            Ground.mPicker = p => new Vector3(p.X, 0.4f, p.Z);
            world.Settle(0.2);
            var position = camera.Position;
            // Height is relative to the ground: a camera at 1.6 over a floor at 0.4 gives 1.2. X
            // and Z must stay untouched.
            Assert.Equal(position.Y - 0.4f, main.mPosition.Y, 5);
            Assert.Equal(new Vector2(position.X, position.Z), new Vector2(main.mPosition.X, main.mPosition.Z));
            // The object rises with the floor: 0.4 + 0.75 = 1.15.
            Assert.Equal(0.4f + 0.75f, main.Transform.Position.Y, 5);
        }
        finally
        {
            // The picker is static and would otherwise raise the ground for later tests, even
            // after a failed assertion.
            Ground.mPicker = null;
        }
    }

    [Fact]
    public void The_desktop_walk_moves_the_room_camera_and_the_camera_returns_home_in_the_lobby()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        // Remembered before the room is entered, as walking moves this same camera.
        var home = Camera.Main!.Transform.Position;
        MeetInRoom(world);
        var driver = Camera.Main!.GameObject.GetComponent<StandaloneDriver>();
        Assert.NotNull(driver);

        world.Host.PressKey(Key.W);
        world.Settle(0.5);
        world.Host.ReleaseKey(Key.W);
        var walked = Camera.Main!.Transform.Position;
        // Only X and Z are compared, so a mere change of height does not pass for walking.
        Assert.NotEqual(new Vector2(home.X, home.Z), new Vector2(walked.X, walked.Z));
        Assert.Equal(walked.X, Players.GetMainPlayerInfo()!.mPosition.X, 3);

        world.Post(MsgType.LeaveRoom);
        world.WaitForState(GameState.Lobby);
        world.Settle(0.1);
        // The driver must go with the room, or keys would still move the lobby camera.
        Assert.Null(Camera.Main!.GameObject.GetComponent<StandaloneDriver>());
        Assert.Equal(home, Camera.Main!.Transform.Position);
    }

    [Fact]
    public void The_jump_goes_to_the_nearest_participant_and_the_first_bound_of_equally_near_ones()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        var carol = world.AddPeer("carol-device", "Carol");
        MeetInRoom(world, bob, carol);
        world.WaitFor(() => Players.GetMainPlayerInfo() is not null, "the main player");
        var targets = new List<EngineObject?>();
        // The recorder keeps only text, so the detail callback also collects the target objects
        // for the identity checks.
        world.Record(MsgType.ARJumpTo, p =>
        {
            targets.Add(p.mEngineObjectParam1);
            return p.mBoolParam1.ToString();
        });
        var origin = Players.GetMainPlayerInfo()!.Transform.Position;

        // Both stand exactly 2 away, so the tie must go to bob, who was bound first. No frame runs
        // between placing and jumping, because a frame step would pull the records back towards
        // their streamed poses.
        RecordOf(carol).Transform.Position = origin + new Vector3(-2, 0, 0);
        RecordOf(bob).Transform.Position = origin + new Vector3(0, 0, 2);
        Players.JumpToNearestPlayer();
        // Now 1.9 against 2: distance outweighs binding order.
        RecordOf(carol).Transform.Position = origin + new Vector3(-1.9f, 0, 0);
        Players.JumpToNearestPlayer();

        Assert.Equal(["ARJumpTo:False", "ARJumpTo:False"], world.Seen);
        Assert.Same(RecordOf(bob).Transform, targets[0]);
        Assert.Same(RecordOf(carol).Transform, targets[1]);

        // While this hook returns true the jump must post nothing, so the target count stays at 2.
        PlayerMgr.ControlsFirstJump = () => true;
        try
        {
            Players.JumpToNearestPlayer();
            Assert.Equal(2, targets.Count);
        }
        finally
        {
            // The hook is static and would suppress jumps in later tests.
            PlayerMgr.ControlsFirstJump = null;
        }
    }

    /// <summary>
    /// In order: wrong types, not-a-number parts, an infinite position with a quaternion of length
    /// zero, too few values, and nulls.
    /// </summary>
    public static TheoryData<object?[]> BadStreams => new()
    {
        new object?[] { "north", 5 },
        new object?[] { new Vector3(float.NaN, 1, 1), new Quaternion(float.NaN, 0, 0, 1) },
        new object?[] { new Vector3(float.PositiveInfinity, 0, 0), new Quaternion(0, 0, 0, 0) },
        new object?[] { },
        new object?[] { null, null },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_stream_of_wrong_types_or_broken_numbers_leaves_the_last_good_pose(object?[] bad)
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        bob.Stream = [new Vector3(2, 1.5f, 2), Quaternion.Identity];
        MeetInRoom(world, bob);
        var record = RecordOf(bob);
        world.WaitFor(() => Vector3.Distance(record.mPosition, new Vector3(2, 1.5f, 2)) <= PositionSmooth.DEAD_ZONE, "bob's first pose");
        // The target is compared, not the smoothed position, which may still be creeping towards
        // it.
        var good = record.mPositonSmooth.GetTargetData();

        bob.Stream = bad;
        // Long enough for the bad stream to arrive repeatedly.
        world.Settle(0.5);

        Assert.Equal(good, record.mPositonSmooth.GetTargetData());
        Assert.Equal(Quaternion.Identity, record.mRotateSmooth.GetTargetData());
        var p = record.Transform.Position;
        var q = record.Transform.Rotation;
        // One sum covers all components: any infinite or not-a-number part makes the whole sum
        // non-finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), "pose " + p + " " + q);

        // Bad input must not block the record for good; the next valid pose has to be taken.
        bob.Stream = [new Vector3(-2, 1.5f, 0), Quaternion.Identity];
        world.WaitFor(() => record.mPositonSmooth.GetTargetData() == new Vector3(-2, 1.5f, 0), "a good pose again");
    }

    [Fact]
    public void A_participant_who_leaves_is_unbound_and_its_player_released()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        MeetInRoom(world, bob);
        world.WaitFor(() => Players.GetPlayer(bob.UserId) is not null, "bob's player");
        world.Record(MsgType.ReleasePlayer, p => ((PlayerInfo)p.mSystemObjectParam1!).GetGuid());

        // Bob destroys just his record and does not leave the room, so the release must follow
        // from the object's removal.
        Assert.True(bob.Client.Destroy(bob.Record!));
        world.WaitFor(() => world.Seen.Count > 0, "bob's record removed");

        // Exactly one release, and its record could still tell the user id when the message was
        // posted.
        Assert.Equal(["ReleasePlayer:" + bob.UserId], world.Seen);
        Assert.Null(Players.GetPlayerInfo(bob.UserId));
        Assert.Null(Players.GetPlayer(bob.UserId));
        Assert.NotNull(Players.GetMainPlayerInfo());
    }

    [Fact]
    public void A_chat_message_is_shown_to_the_user_and_published_as_the_participant_property()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        MeetInRoom(world, bob);
        world.WaitFor(() => Players.GetMainPlayerInfo() is not null, "the main player");
        // Other dialogs give null, so only transient notices carry their text into the log.
        world.Record(MsgType.OpenDialog, p => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null);

        world.Post(MsgType.SendChatMessage, "hello there");
        var myActor = world.Net.GetRoomClient().LocalPlayer!.ActorNumber;
        world.WaitFor(() => bob.Client.CurrentRoom!.GetPlayer(myActor)?.CustomProperties.GetValueOrDefault("ChatMessage") is "hello there", "the property at bob");

        // the user's own record takes the message when the server confirms the property, which may follow bob's copy
        world.WaitFor(() => Players.GetMainPlayerInfo()!.GetChatMessage() == "hello there", "the message on the user's own record");
        // Checked before bob writes anything: the user's own message is shown once, not again when
        // the server confirms it.
        Assert.Equal(["OpenDialog:hello there"], world.Seen);
        Assert.True(bob.Client.SetPlayerProperties(new Lumio.RoomNet.Protocol.NetTable { ["ChatMessage"] = "hi!" }));
        world.WaitFor(() => RecordOf(bob).GetChatMessage() == "hi!", "bob's message");
        // A property of the wrong type must clear the text; keeping "hi!" would show a message bob
        // no longer has.
        Assert.True(bob.Client.SetPlayerProperties(new Lumio.RoomNet.Protocol.NetTable { ["ChatMessage"] = 42 }));
        world.WaitFor(() => RecordOf(bob).GetChatMessage() == "", "a message that is no text");
    }
}
