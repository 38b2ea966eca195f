/*
 * Checks the events that clients in a room send each other when user data or a profile changes.
 * One test lets bob raise events and watches this client load his data again; the other lets this
 * client raise them and watches what reaches bob. Both first bring the two together with
 * MeetInRoom, as events travel only within a room.
 */
using Lumio.Engine;
using LuNet;
using LuPlayer;
using Msg;
using UserData;

namespace Lumio.Client.Tests.Net;

public class NetEventTests
{
    /// <summary>
    /// Needs a client that is signed in to the lobby. The room must exist before the peer can join
    /// by its technical name, and the peer's player appears here only after MakeRecord.
    /// </summary>
    private static void MeetInRoom(NetWorld world, RoomPeer peer)
    {
        world.Post(MsgType.CreateRoom, "Meeting", 6, flag: true);
        world.WaitForState(GameState.Room);
        Assert.True(peer.Client.JoinRoom(world.Net.GetRoomClient().CurrentRoom!.Name));
        world.WaitFor(() => peer.Client.InRoom, "the peer in the room");
        peer.MakeRecord();
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayer(peer.UserId) is not null, "the peer's player");
    }

    [Fact]
    public void A_peer_that_changed_its_user_data_is_read_again_and_its_player_follows()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        MeetInRoom(world, bob);
        // Recorded only now, so that requests made while meeting do not count.
        world.Record(MsgType.RequestUserData, p => p.mStringParam1);
        world.Record(MsgType.RequestProfile, p => p.mStringParam1);

        bob.SetPublicUserData("Avatar", "0002");
        Assert.True(bob.Client.RaiseEvent((byte)NetEvent.UserDataChanged, null, reliable: true));
        Assert.True(bob.Client.RaiseEvent((byte)NetEvent.ProfileChanged, null, reliable: true));
        // This code and NetEvent.Max must cause no request; the exact list of two below proves it.
        Assert.True(bob.Client.RaiseEvent(150, null, reliable: true));
        Assert.True(bob.Client.RaiseEvent((byte)NetEvent.Max, null, reliable: true));
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayer(bob.UserId)!.GetAvatarId() == "0002", "bob's new avatar");
        world.Settle(0.2);

        Assert.Equal(["RequestUserData:" + bob.UserId, "RequestProfile:" + bob.UserId], world.Seen);
        Assert.Equal("0002", UserDataMgr.Inst()!.GetUserDataString(bob.UserId, UserDataType.Avatar));
    }

    [Fact]
    public void The_client_sends_its_own_changes_and_only_its_own_codes_and_only_from_a_room()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        // Still in the lobby, so the call reports false.
        Assert.False(world.Net.RaiseEvent((int)NetEvent.UserDataChanged, false, null));
        world.Post(MsgType.UserDataChanged);
        MeetInRoom(world, bob);

        world.Post(MsgType.UserDataChanged);
        world.Post(MsgType.ProfileChanged);
        // Of these only 198 may arrive. The values outside the byte range must be refused, not cut
        // down: 256 + 5 would otherwise arrive as 5, and -1 as 255.
        foreach (var code in new[] { 0, 199, 255, -1, 256 + 5, 198 })
            world.Post(MsgType.RaiseNetEvent, number: code, flag: true);
        world.WaitFor(() => bob.Events.Count >= 3, "the events");
        world.Settle(0.3);

        // the two changes travel unreliably, the raised one reliably: their order across channels is open, and a
        // profile load that completes late on a busy machine announces its change once more
        Assert.Equal(new byte[] { (byte)NetEvent.UserDataChanged, (byte)NetEvent.ProfileChanged, 198 }, bob.Events.Distinct().Order());
        // Called directly, a low code with a table as content is accepted in the room.
        Assert.True(world.Net.RaiseEvent(7, true, new Lumio.RoomNet.Protocol.NetTable { ["k"] = 1 }));
    }
}
