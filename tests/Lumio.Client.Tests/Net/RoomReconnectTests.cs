/*
 * Covers the client's two ways back into a room after losing its connection. A short drop must
 * rejoin in place, with the same actor number and view ids and no state switch; a stay in the
 * background beyond the server's patience must enter the same room as a new participant. Both
 * tests put the client and the peer bob in one room, call the connection's OnDisconnected handler
 * directly, wait for the client to recover and then compare its view with bob's.
 */
using Lumio.Engine;
using LuNet;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using Msg;
using Platform.RoomNet;

namespace Lumio.Client.Tests.Net;

public class RoomReconnectTests
{
    /// <summary>
    /// Gives the text of transient notices and null for other dialogs, so a message box is not
    /// taken for a notice.
    /// </summary>
    private static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    // in view order: after a rejoin the records may come back listed in another order
    private static List<(string Name, int ViewId)> Records() =>
        [.. PlayerMgr.Inst()!.GetPlayerInfos().Select(i => (i.GameObject.Name, i.GetComponent<NetworkView>()!.ViewId)).OrderBy(r => r.ViewId)];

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
        // Taken before the drop; the rejoin must bring back these very names and view ids.
        var before = Records();
        var actor = world.Net.GetRoomClient().LocalPlayer!.ActorNumber;
        // Recording starts only now, because creating the room posts messages of its own that
        // would spoil the check for absent ones.
        world.Record(MsgType.OpenDialog, Notice);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        world.Record(MsgType.JoinedRoom);
        world.Record(MsgType.LeftRoom);

        // Calling the handler starts the recovery at once, without waiting for a real time-out.
        world.Net.GetNetGameConnection().OnDisconnected(DisconnectCause.ConnectionLost);
        world.WaitFor(() => world.Seen.Contains("OpenDialog:Reconnect successful!"), "the rejoin");
        // The notice alone does not prove that the records are bound again.
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayers().Count == 2, "both players again");

        Assert.Equal(before, Records());
        Assert.Equal(room, world.Net.GetRoomClient().CurrentRoom!.Name);
        Assert.Equal(actor, world.Net.GetRoomClient().LocalPlayer!.ActorNumber);
        Assert.Equal(GameState.Room, LuTools.GetGameState());
        Assert.DoesNotContain(world.Seen, s => s.StartsWith("SwitchState", StringComparison.Ordinal) || s is "JoinedRoom" or "LeftRoom");
        Assert.Equal(2, world.Net.GetRoomClient().CurrentRoom!.PlayerCount);
        Assert.NotNull(PlayerMgr.Inst()!.GetMainPlayerInfo());
        // Gives a late duplicate or removal time to reach bob before his objects are counted: his
        // own and the client's.
        world.Settle(0.3);
        Assert.Equal(2, bob.Client.NetworkObjects.Count);
    }

    [Fact]
    public void Back_from_a_long_background_stay_the_client_enters_the_same_room_afresh_and_the_peer_sees_it_once()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        world.Post(MsgType.CreateRoom, "Meeting", 6, flag: true);
        world.WaitForState(GameState.Room);
        var client = world.Net.GetRoomClient();
        var room = client.CurrentRoom!.Name;
        Assert.True(bob.Client.JoinRoom(room));
        world.WaitFor(() => bob.Client.InRoom, "bob in the room");
        bob.MakeRecord();
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayers().Count == 2, "both players");
        var oldActor = client.LocalPlayer!.ActorNumber;
        // Bob must hold the old record first, or its absence at the end would prove nothing.
        world.WaitFor(() => bob.Client.NetworkObjects.Any(o => o.OwnerActorNumber == oldActor), "the record at bob");
        world.Record(MsgType.OpenDialog, Notice);
        world.Record(MsgType.JoinedRoom);

        // away longer than the time-out (3 s), the player wait (60 s) and ten seconds: the room has dropped the place
        var away = NetGameConnection.GetDisconnectTimeoutMs() / 1000f + world.Net.GetNetConfig()!.mPlayerReconnectWaitTimeMS / 1000f + 10.5f;
        // The times are only message values, so nothing really waits: with 3 s and 60 s, away is 3
        // + 60 + 10.5 = 73.5, and focus returns at 173.5.
        world.PostFocus(false, 100);
        world.PostFocus(true, 100 + away);
        // The focus gap has to be judged too long before the disconnect is handled, since that
        // decides between rejoining and entering afresh.
        Assert.True(world.Net.GetNetGameConnection().IsMustBeKickedFromRoom());
        world.Net.GetNetGameConnection().OnDisconnected(DisconnectCause.ConnectionLost);

        // InRoom may still be true from the old session; the changed actor number tells the new
        // entry from it.
        world.WaitFor(() => client.InRoom && client.LocalPlayer!.ActorNumber != oldActor && world.Seen.Contains("JoinedRoom"), "the fresh entry");
        world.WaitForState(GameState.Room);
        world.WaitFor(() => PlayerMgr.Inst()!.GetMainPlayerInfo() is not null && PlayerMgr.Inst()!.GetPlayers().Count == 2, "both players again");
        var newActor = client.LocalPlayer!.ActorNumber;
        world.WaitFor(() => bob.Client.NetworkObjects.Any(o => o.OwnerActorNumber == newActor), "the new record at bob");
        world.Settle(0.3);

        Assert.Equal(room, client.CurrentRoom!.Name);
        Assert.Single(world.Seen, s => s == "JoinedRoom");
        Assert.Contains("OpenDialog:Reconnect successful!", world.Seen);
        Assert.False(world.Net.GetNetInfo().IsReconnecting() || world.Net.GetNetInfo().IsReconnectingManually());
        var mine = PlayerMgr.Inst()!.GetMainPlayerInfo()!.GetComponent<NetworkView>()!;
        // Matching by view id shows that bob's copy of the current main record belongs to the new
        // actor, not to the old one.
        Assert.Equal(newActor, bob.Client.NetworkObjects.Single(o => o.ViewId == mine.ViewId).OwnerActorNumber);
        // Expects the fresh number to sort after bob's and the old one to be gone, for example 2
        // and 3 with 1 dropped.
        Assert.Equal([bob.Client.LocalPlayer!.ActorNumber, newActor], bob.Client.CurrentRoom!.Players.Keys.Order());
        Assert.Equal(2, bob.Client.NetworkObjects.Count);
        Assert.DoesNotContain(bob.Client.NetworkObjects, o => o.OwnerActorNumber == oldActor);
        Assert.Equal(2, client.CurrentRoom!.PlayerCount);
    }
}
