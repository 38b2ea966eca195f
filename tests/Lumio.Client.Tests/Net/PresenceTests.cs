/*
 * Checks what the client shows when another participant's connection drops, once with the time to
 * live running out and once with a rejoin before it does. InBobsRoom signs the client in, lets the
 * peer bob open a room and make his record, and brings the client in after him. Each test then
 * cuts bob's connection and compares the client's room roster with the records and players
 * PlayerMgr holds for his user id.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using Msg;

namespace Lumio.Client.Tests.Net;

/// <summary>The player records a client shows for the others: one per participant, gone when the participant is.</summary>
public class PresenceTests
{
    private const int TTL_MS = 1500;

    /// <summary>
    /// Counts instead of looking up, so a record bound twice for one user shows as 2.
    /// </summary>
    private static int RecordsOf(string userId) => PlayerMgr.Inst()!.GetPlayerInfos().Count(i => i.GetGuid() == userId);

    private static int PlayersOf(string userId) => PlayerMgr.Inst()!.GetPlayers().Count(p => p.mPlayerInfo?.GetGuid() == userId);

    /// <summary>The user in bob's room, whose places wait <see cref="TTL_MS"/> for a rejoin, with bob's record shown.</summary>
    private static RoomPeer InBobsRoom(NetWorld world)
    {
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        Assert.True(bob.Client.CreateRoom("bobs", new RoomOptions
        {
            MaxPlayers = 4, PublishUserId = true, PlayerTtlMs = TTL_MS, EmptyRoomTtlMs = 1000,
            CustomRoomProperties = new NetTable { ["n"] = "Bob's room" }, CustomRoomPropertiesForLobby = ["n"],
        }));
        world.WaitFor(() => bob.Client.InRoom, "bob's room");
        bob.MakeRecord();
        world.Post(MsgType.JoinSpecificRoom, "bobs");
        world.WaitForState(GameState.Room);
        // The player can come later than the record, so both are awaited.
        world.WaitFor(() => RecordsOf(bob.UserId) == 1 && PlayersOf(bob.UserId) == 1, "bob's record and player");
        return bob;
    }

    [Fact]
    public void A_participant_whose_connection_dropped_is_released_when_its_time_to_live_ends()
    {
        using var world = new NetWorld();
        var bob = InBobsRoom(world);

        bob.Client.DisconnectPeer();
        // Bob created the room, so his actor number is 1.
        world.WaitFor(() => world.Net.GetRoomClient().CurrentRoom!.GetPlayer(1)?.IsInactive == true, "bob inactive", 10);
        // While the place is only inactive the record has to stay.
        Assert.Equal(1, RecordsOf(bob.UserId));
        // Allows (1500 + 3000) / 1000 = 4.5 s for the release.
        world.WaitFor(() => RecordsOf(bob.UserId) == 0 && PlayersOf(bob.UserId) == 0, "bob released", (TTL_MS + 3000) / 1000.0);

        Assert.Null(world.Net.GetRoomClient().CurrentRoom!.GetPlayer(1));
        Assert.Single(PlayerMgr.Inst()!.GetPlayerInfos());
        Assert.NotNull(PlayerMgr.Inst()!.GetMainPlayerInfo());
        Assert.Equal(1, world.Net.GetRoomClient().CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_participant_back_after_a_drop_is_shown_once_with_its_actor()
    {
        using var world = new NetWorld();
        var bob = InBobsRoom(world);
        var actor = bob.Client.LocalPlayer!.ActorNumber;

        bob.Client.DisconnectPeer();
        world.WaitFor(() => world.Net.GetRoomClient().CurrentRoom!.GetPlayer(actor)?.IsInactive == true, "bob inactive", 10);
        Assert.True(bob.Client.ReconnectAndRejoin());
        world.WaitFor(() => bob.Client.InRoom && world.Net.GetRoomClient().CurrentRoom!.GetPlayer(actor)?.IsInactive == false, "bob back");
        // Two seconds outlast the 1.5 s time to live, so a release still pending from the drop
        // would show up here.
        world.Settle(TTL_MS / 1000.0 + 0.5);

        Assert.Equal(actor, bob.Client.LocalPlayer!.ActorNumber);
        Assert.Equal((1, 1), (RecordsOf(bob.UserId), PlayersOf(bob.UserId)));
        Assert.Single(world.Net.GetRoomClient().CurrentRoom!.Players.Values, p => p.UserId == bob.UserId);
        Assert.Empty(bob.JoinFailures);
    }
}
