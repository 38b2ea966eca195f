using Lumio.Engine;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using Msg;
using Platform.RoomNet;

namespace Lumio.Client.Tests.Net;

public class RoomReconnectTests
{
    private static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    private static List<(string Name, int ViewId)> Records() =>
        PlayerMgr.Inst()!.GetPlayerInfos().Select(i => (i.GameObject.Name, i.GetComponent<NetworkView>()!.ViewId)).ToList();

    [Fact]
    public void A_short_drop_in_a_room_rejoins_it_with_the_same_records_without_leaving_the_room_state()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        world.Post(MsgType.CreateRoom, "Meeting", 6, flag: true);
        world.WaitForState(GameState.Room);
        var room = world.Net.GetRoomClient().CurrentRoom!.Name;
        Assert.True(bob.Client.JoinRoom(room));
        world.WaitFor(() => bob.Client.InRoom, "bob in the room");
        bob.MakeRecord();
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayers().Count == 2, "both players");
        var before = Records();
        var actor = world.Net.GetRoomClient().LocalPlayer!.ActorNumber;
        world.Record(MsgType.OpenDialog, Notice);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        world.Record(MsgType.JoinedRoom);
        world.Record(MsgType.LeftRoom);

        world.Net.GetNetGameConnection().OnDisconnected(DisconnectCause.ConnectionLost);
        world.WaitFor(() => world.Seen.Contains("OpenDialog:Reconnect successful!"), "the rejoin");
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayers().Count == 2, "both players again");

        Assert.Equal(before, Records());
        Assert.Equal(room, world.Net.GetRoomClient().CurrentRoom!.Name);
        Assert.Equal(actor, world.Net.GetRoomClient().LocalPlayer!.ActorNumber);
        Assert.Equal(GameState.Room, LuTools.GetGameState());
        Assert.DoesNotContain(world.Seen, s => s.StartsWith("SwitchState", StringComparison.Ordinal) || s is "JoinedRoom" or "LeftRoom");
        Assert.Equal(2, world.Net.GetRoomClient().CurrentRoom!.PlayerCount);
        Assert.NotNull(PlayerMgr.Inst()!.GetMainPlayerInfo());
        world.Settle(0.3);
        Assert.Equal(2, bob.Client.NetworkObjects.Count);
    }
}
