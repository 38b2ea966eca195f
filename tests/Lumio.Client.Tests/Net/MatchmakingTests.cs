/*
 * Exercises creating, listing, joining and leaving rooms, and the friends query, against a running
 * room server. NetWorld holds the client under test, which is driven mainly by posted messages,
 * and RoomPeer clients such as bob act directly through their own connection. Record collects
 * chosen messages in Seen in the order they come, so a test starts recording only after its
 * preparations and then compares the sequence. Answers travel over the network, hence the WaitFor
 * calls before state is read, and Settle where a test must show that nothing more happens.
 */
using Lumio.Engine;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using LuNet;
using LuPlayer;
using Msg;
using Profile;

namespace Lumio.Client.Tests.Net;

public class MatchmakingTests
{
    /// <summary>
    /// Gives null for other kinds of dialog, so that only message notices count in the sequences
    /// the tests compare.
    /// </summary>
    private static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    /// <summary>
    /// Call it only once the client is in a room: the null check is suppressed, and callers read
    /// the result's members at once.
    /// </summary>
    private static Lumio.RoomNet.Client.Room CurrentRoom(NetWorld world) => world.Net.GetRoomClient().CurrentRoom!;

    [Fact]
    public void A_room_created_from_the_menu_is_listed_for_others_and_joined_from_the_list()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        // Recording begins after the sign-in, so the switch to the lobby state is not part of the
        // expected sequence.
        world.Record(MsgType.JoinedRoom);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());

        world.Post(MsgType.CreateRoom, "Alice's room", 4, flag: true);
        world.WaitForState(GameState.Room);

        Assert.Equal(["JoinedRoom", "SwitchState:Room"], world.Seen);
        var room = CurrentRoom(world);
        Assert.Equal(4, room.MaxPlayers);
        Assert.True(room.IsVisible && room.IsOpen);
        // The name typed by the user is only the custom property "n", the one property the lobby
        // list carries. Room.Name is the technical name, and joins go by that.
        Assert.Equal("Alice's room", room.CustomProperties["n"]);
        Assert.Equal(["n"], room.PropertiesListedInLobby);
        Assert.Equal(world.Net.GetNetConfig()!.mPlayerReconnectWaitTimeMS, room.PlayerTtlMs);

        // The list reaches bob on its own time. Without this wait, Single below could find no room
        // and throw.
        world.WaitFor(() => bob.Client.RoomList.Any(r => r.Name == room.Name), "the room in the list");
        var listed = bob.Client.RoomList.Single(r => r.Name == room.Name);
        Assert.Equal("Alice's room", listed.CustomProperties["n"]);
        // Only the creator is inside so far; bob joins after this check.
        Assert.Equal(1, listed.PlayerCount);
        Assert.True(bob.Client.JoinRoom(listed.Name));
        world.WaitFor(() => bob.Client.InRoom, "bob in the room");
        // bob's join reaches this client through the server, after bob has heard back
        world.WaitFor(() => CurrentRoom(world).PlayerCount == 2, "bob counted in the room");
        Assert.Empty(bob.JoinFailures);
    }

    [Fact]
    public void The_client_joins_a_room_it_finds_in_the_lobby_list_by_its_technical_name()
    {
        using var world = new NetWorld();
        var bob = world.AddPeer("bob-device", "Bob");
        // Bob creates the room before this client signs in, so the client has to learn of it from
        // the lobby list. The null name leaves the technical name to be assigned, and "n" holds
        // the readable one.
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 3, PublishUserId = true,
            CustomRoomProperties = new NetTable { ["n"] = "Bob's room" }, CustomRoomPropertiesForLobby = ["n"],
        }));
        world.WaitFor(() => bob.Client.InRoom, "bob's room");
        world.SignInToLobby();
        // Loading entries are also used by other operations, such as "JoinLobby", so only those of
        // the room join are kept.
        world.Record(MsgType.RegistLoading, p => p.mStringParam1 == "JoinRoom" ? p.mStringParam1 : null);
        world.Record(MsgType.UnRegistLoading, p => p.mStringParam1 == "JoinRoom" ? p.mStringParam1 : null);
        world.Record(MsgType.JoinedRoom);

        // The room may be listed without "n"; GetValueOrDefault and the static Equals then give
        // false instead of throwing.
        world.WaitFor(() => world.Net.GetRoomInfos().Any(r => Equals(r.CustomProperties.GetValueOrDefault("n"), "Bob's room")), "bob's room in the list");
        var listed = world.Net.GetRoomInfos().Single();
        world.Post(MsgType.JoinSpecificRoom, listed.Name);
        world.WaitForState(GameState.Room);

        // The loading entry has to be released before JoinedRoom is announced, and the order of
        // the list checks that.
        Assert.Equal(["RegistLoading:JoinRoom", "UnRegistLoading:JoinRoom", "JoinedRoom"], world.Seen);
        Assert.Equal(bob.Client.CurrentRoom!.Name, CurrentRoom(world).Name);
    }

    [Fact]
    public void An_empty_room_name_joins_nothing_and_waits_for_nothing()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        // Records the loading entries of any operation, since an entry that is never released
        // would leave the user waiting.
        world.Record(MsgType.RegistLoading, p => p.mStringParam1);

        world.Post(MsgType.JoinSpecificRoom, "");
        // There is no event to wait for when nothing should happen, so the test lets 0.3 seconds
        // pass and then looks.
        world.Settle(0.3);

        Assert.Empty(world.Seen);
        Assert.Equal(GameState.Lobby, LuTools.GetGameState());
    }

    [Fact]
    public void A_random_join_without_open_rooms_creates_a_public_room_of_the_user_with_the_preferred_size_in_one_step()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var me = LuTools.GetMyGuid();
        // The name is generated after sign-in and arrives later. The room's name is built from it,
        // so it must be there before the join is posted.
        world.WaitFor(() => ProfileMgr.Inst()!.GetDisplayName(me).Length > 0, "the generated display name");
        var name = ProfileMgr.Inst()!.GetDisplayName(me);
        // CreateRoom and JoinRoomFailed are recorded only to show that they do not occur; the
        // expected sequence has neither.
        world.Record(MsgType.CreateRoom);
        world.Record(MsgType.JoinedRoom);
        world.Record(MsgType.JoinRoomFailed);
        world.Record(MsgType.RegistLoading, p => p.mStringParam1 == "JoinRoom" ? p.mStringParam1 : null);

        world.Post(MsgType.JoinRandomRoom);
        world.WaitForState(GameState.Room);
        // Leaves time for a late second request or failure to turn up in Seen.
        world.Settle(0.2);

        // one request, one join: no second creation request after a failed random join
        Assert.Equal(["RegistLoading:JoinRoom", "JoinedRoom"], world.Seen);
        var preferred = world.Net.GetNetConfig()!.mPreferRoomMaxPlayerNumber;
        var room = CurrentRoom(world);
        Assert.Equal(preferred, room.MaxPlayers);
        Assert.True(room.IsVisible && room.IsOpen);
        // With a display name of "Ann", the property would read "Room of Ann".
        Assert.Equal("Room of " + name, room.CustomProperties["n"]);
        Assert.Equal(["n"], room.PropertiesListedInLobby);
        Assert.Equal(world.Net.GetNetConfig()!.mPlayerReconnectWaitTimeMS, room.PlayerTtlMs);
    }

    [Fact]
    public void Random_joins_of_two_clients_at_once_meet_in_one_room()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        world.Record(MsgType.JoinedRoom);

        // Neither request waits for the other's answer, so either client may be the one that
        // creates the room. The test therefore compares the two room names and does not say who
        // was first.
        world.Post(MsgType.JoinRandomRoom);
        Assert.True(bob.Client.JoinOrCreateRandomRoom(world.Net.GetNetMatchmaking().MakeRoomOptions("Bob's", 4, true)));
        world.WaitForState(GameState.Room);
        world.WaitFor(() => bob.Client.InRoom, "bob in a room");

        Assert.Equal(["JoinedRoom"], world.Seen);
        Assert.Equal(bob.Client.CurrentRoom!.Name, CurrentRoom(world).Name);
        // The other participant may be announced after the own join is complete, so the count is
        // awaited, not asserted at once.
        world.WaitFor(() => CurrentRoom(world).PlayerCount == 2, "both in the room");
    }

    [Fact]
    public void A_random_join_takes_an_open_room_when_there_is_one()
    {
        using var world = new NetWorld();
        var bob = world.AddPeer("bob-device", "Bob");
        // An open room without a display name is enough for a random join to take it.
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6, PublishUserId = true }));
        world.WaitFor(() => bob.Client.InRoom, "bob's room");
        world.SignInToLobby();
        world.Record(MsgType.CreateRoom);

        world.Post(MsgType.JoinRandomRoom);
        world.WaitForState(GameState.Room);

        // Had the client asked for a room of its own, CreateRoom would be recorded here.
        Assert.Empty(world.Seen);
        Assert.Equal(bob.Client.CurrentRoom!.Name, CurrentRoom(world).Name);
    }

    public enum Obstacle
    {
        /// <summary>
        /// The only place of the room is taken by its creator.
        /// </summary>
        Filled,
        /// <summary>
        /// The room is gone by the time of the join, which is why the expected text says that it
        /// does not exist. It is not a room with IsOpen set to false.
        /// </summary>
        Closed,
    }

    [Theory]
    [InlineData(Obstacle.Filled, "Room is full.")]
    [InlineData(Obstacle.Closed, "Room does not exist.")]
    public void A_join_that_fails_shows_the_service_text_posts_the_failure_and_stays_in_the_lobby(Obstacle obstacle, string text)
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        // With MaxPlayers at 1, bob fills the room by creating it, yet it is still listed.
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 1, PublishUserId = true, CustomRoomProperties = new NetTable { ["n"] = "Tiny" }, CustomRoomPropertiesForLobby = ["n"] }));
        world.WaitFor(() => world.Net.GetRoomInfos().Count == 1, "bob's room in the list");
        // Kept now, because in the Closed case the room disappears before the name is used.
        var listed = world.Net.GetRoomInfos()[0].Name;
        // the list may reach this client before bob's own client hears that it is in the room
        world.WaitFor(() => bob.Client.InRoom, "bob in his room");
        if (obstacle == Obstacle.Closed)
        {
            // the room goes between the list and the join: its last participant left for good
            Assert.True(bob.Client.LeaveRoom(becomeInactive: false));
            world.WaitFor(() => bob.Client.InLobby, "bob back in the lobby");
            world.Settle(0.2);
        }
        world.Record(MsgType.OpenDialog, Notice);
        world.Record(MsgType.JoinRoomFailed);
        world.Record(MsgType.UnRegistLoading, p => p.mStringParam1 == "JoinRoom" ? p.mStringParam1 : null);

        world.Post(MsgType.JoinSpecificRoom, listed);
        world.WaitFor(() => world.Seen.Contains("JoinRoomFailed"), "the failure");

        // The loading entry ends first, then the user sees the text, and only then is the failure
        // posted. For Filled the middle entry is "OpenDialog:Room is full.".
        Assert.Equal(["UnRegistLoading:JoinRoom", "OpenDialog:" + text, "JoinRoomFailed"], world.Seen);
        Assert.Equal(GameState.Lobby, LuTools.GetGameState());
        Assert.False(world.Net.IsInRoom());
        // A refused join costs only the join: the connection to the room server stays usable.
        Assert.True(world.Net.IsConnectFinished());
    }

    [Fact]
    public void A_room_without_a_display_name_stays_listed_and_can_be_joined()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4, PublishUserId = true }));
        world.WaitFor(() => world.Net.GetRoomInfos().Count == 1, "the unnamed room in the list");
        // The key is missing altogether, not empty, so code that reads a room's name must cope
        // with its absence.
        Assert.False(world.Net.GetRoomInfos()[0].CustomProperties.ContainsKey("n"));

        world.Post(MsgType.JoinSpecificRoom, world.Net.GetRoomInfos()[0].Name);
        world.WaitForState(GameState.Room);

        // Bob and this client. No wait is needed here, since the client that joins last learns of
        // those already inside with its own join.
        Assert.Equal(2, CurrentRoom(world).PlayerCount);
    }

    [Fact]
    public void Leaving_by_request_returns_to_the_lobby_with_a_local_record_again()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        // The record made in the lobby must exist first, so that the later waits see it replaced
        // and then made again.
        world.WaitFor(() => PlayerMgr.Inst()?.GetMainPlayerInfo() is not null, "the lobby record");
        world.Post(MsgType.CreateRoom, "Alice's room", 4, flag: true);
        world.WaitForState(GameState.Room);
        // A positive ViewId marks the record that is shared through the room; the local lobby
        // record has -1, as checked at the end. Leaving before this point would not test the
        // change back.
        world.WaitFor(() => PlayerMgr.Inst()!.GetMainPlayerInfo() is { } main && main.GetComponent<Platform.RoomNet.NetworkView>()!.ViewId > 0, "the networked record");
        world.Record(MsgType.LeftRoom);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        world.Record(MsgType.JoinedLobby);

        world.Post(MsgType.LeaveRoom);
        world.WaitFor(() => world.Seen.Contains("JoinedLobby"), "the lobby again");
        world.WaitForState(GameState.Lobby);

        // Only the first two places are fixed: the client announces that it left, then switches
        // state. Where JoinedLobby falls after them is left open.
        Assert.Equal(["LeftRoom", "SwitchState:Lobby"], world.Seen.Take(2));
        world.WaitFor(() => PlayerMgr.Inst()!.GetMainPlayerInfo() is not null, "the lobby record again");
        var record = PlayerMgr.Inst()!.GetMainPlayerInfo()!;
        Assert.Equal(-1, record.GetComponent<Platform.RoomNet.NetworkView>()!.ViewId);
        // Shows that the networked record was removed and does not remain beside the new local
        // one.
        Assert.Single(PlayerMgr.Inst()!.GetPlayerInfos());
    }

    [Fact]
    public void The_friends_query_waits_for_the_friends_list_and_asks_for_the_user_first()
    {
        using var world = new NetWorld();
        var bob = world.AddPeer("bob-device", "Bob");
        Assert.True(bob.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4, PublishUserId = true }));
        world.WaitFor(() => bob.Client.InRoom, "bob's room");
        var loaded = false;
        // Null means that the list is not loaded yet. Once loaded, it holds a null entry, bob, and
        // an id that no client uses. The delegate is static, so it is set before the sign-in that
        // triggers the query and cleared in the finally block for the sake of other tests.
        ProfileMgr.FriendsList = () => loaded ? [null, new Lumio.Backend.Contracts.FriendInfo(bob.UserId, null), new Lumio.Backend.Contracts.FriendInfo("nobody", null)] : null;
        try
        {
            world.SignInToLobby();
            var me = LuTools.GetMyGuid();
            bob.AddFriend(me);
            // User ids differ from run to run; mapping them to fixed words lets the expected text
            // be a literal.
            string Who(string id) => id == me ? "me" : id == bob.UserId ? "bob" : id;
            world.Record(MsgType.FriendsStatusUpdated, p => string.Join(",",
                ((IReadOnlyList<FriendInfo>)p.mSystemObjectParam1!).Select(f => Who(f.UserId) + ":" + f.IsOnline + ":" + (f.Room.Length > 0))));
            world.Settle(0.3);
            Assert.Empty(world.Seen);
            // The query stays pending while the list is null; it is neither dropped nor answered
            // with an empty result.
            Assert.True(world.Net.GetNetMatchmaking().mUpdatingFriendsStatus);

            loaded = true;
            world.WaitFor(() => world.Seen.Count > 0, "the friends' status");

            // The user comes first although the list does not contain them, and the null entry is
            // left out. The user is online but in no room, giving "me:True:False"; bob is online
            // in his room, giving "bob:True:True".
            Assert.Equal(["FriendsStatusUpdated:me:True:False,bob:True:True,nobody:False:False"], world.Seen);
            Assert.False(world.Net.GetNetMatchmaking().mUpdatingFriendsStatus);
        }
        finally
        {
            ProfileMgr.FriendsList = null;
        }
    }

    [Theory]
    [InlineData(ErrorCode.RoomNotFound, "SwitchState:Login")]
    [InlineData(ErrorCode.JoinFailedNoPlace, "ReconnectManually")]
    [InlineData(ErrorCode.RoomFull, "ReconnectManually")]
    public void A_rejoin_that_fails_gives_up_when_the_room_is_gone_and_enters_afresh_otherwise(int code, string next)
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        world.Record(MsgType.ReconnectManually);
        world.Record(MsgType.JoinRoomFailed);
        world.Record(MsgType.OpenDialog, Notice);
        // This flag selects the rejoin handling; without it a failed join shows the text and posts
        // JoinRoomFailed. Setting the field directly avoids SetReconnecting(true), which would
        // also start the indicator.
        world.Net.GetNetInfo().mReconnecting = true;

        // The same text goes with all three codes, so the outcome can depend only on the code.
        world.Net.GetNetMatchmaking().OnJoinRoomFailed(code, "Room is full.");

        // A single entry also proves that neither a dialog nor JoinRoomFailed accompanies the
        // chosen way on.
        Assert.Equal([next], world.Seen);
    }
}
