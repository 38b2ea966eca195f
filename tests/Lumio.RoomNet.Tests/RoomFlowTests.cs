/*
 * Runs whole room lifecycles between real clients and a test server: listing in the lobby,
 * joining, events, leaving, rejoining, expiry and refusals. Requests return at once with a bool
 * that tells whether they were accepted, and the outcome arrives later, so the tests pump the
 * clients involved until a condition holds and only then assert. Options supplies the room
 * settings, and its two times to live set the pace of the tests that wait for a place or a room to
 * expire. Most scenarios run once per transport, and one mixes UDP and TCP in a single room.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class RoomFlowTests
{
    /// <summary>
    /// Builds a new object on each call, so a test may change its copy. A place is kept for 3000 ms
    /// after its player goes and an empty room for 500 ms. Of the two custom properties only n is
    /// named for the lobby; secret is there to show that the rest stay inside the room.
    /// </summary>
    private static RoomOptions Options(byte max = 6, bool visible = true, string display = "Den") => new()
    {
        MaxPlayers = max,
        IsVisible = visible,
        PublishUserId = true,
        PlayerTtlMs = 3000,
        EmptyRoomTtlMs = 500,
        CustomRoomProperties = new NetTable { ["n"] = display, ["secret"] = 7 },
        CustomRoomPropertiesForLobby = ["n"],
    };

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Lobby_lists_rooms_and_players_share_properties_and_events_with_the_right_sender(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var watcher = Pump.Connected(server, protocol, "watcher");
        using var a = Pump.InNewRoom(server, protocol, "alice", Options());
        var roomName = a.Client.CurrentRoom!.Name;
        Assert.False(string.IsNullOrEmpty(roomName));

        Pump.Until(() => watcher.Rooms.Any(r => r.Name == roomName), "room listed", watcher, a);
        var listed = watcher.Rooms.Single(r => r.Name == roomName);
        Assert.Equal((1, 6, true, false), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.RemovedFromList));
        Assert.Equal("Den", listed.CustomProperties["n"]);
        // The lobby sees just the properties named for it, while bob reads secret as 7 below once
        // he is a member.
        Assert.False(listed.CustomProperties.ContainsKey("secret"));

        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, roomName, a);
        // Actor numbers follow the order of joining, so alice has 1 and bob 2, and the master is
        // the first actor.
        Assert.Equal(1, a.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(1, b.Client.CurrentRoom!.MasterClientId);
        Assert.Equal(7, b.Client.CurrentRoom.CustomProperties["secret"]);
        Assert.Equal("alice", b.Client.CurrentRoom.GetPlayer(1)!.UserId);
        // The room and the lobby learn of the join through separate messages, so the wait covers
        // both.
        Pump.Until(() => a.Client.CurrentRoom!.PlayerCount == 2 && watcher.Rooms.Any(r => r.Name == roomName && r.PlayerCount == 2),
            "join seen by the room and the lobby", watcher, a, b);

        Assert.True(b.Client.SetPlayerProperties(new NetTable { ["ChatMessage"] = "hi" }));
        Pump.Until(() => a.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.ContainsKey("ChatMessage"), "property delivered", a, b);
        Assert.Equal("hi", a.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["ChatMessage"]);
        Assert.Contains(a.PropertyUpdates, u => u.Actor == 2);

        Assert.True(b.Client.RaiseEvent(5, new NetTable { ["k"] = 1 }, reliable: true));
        Assert.True(a.Client.RaiseEvent(198, null, reliable: false));
        // One event each is right because a sender does not get its own: alice raised 198 and
        // receives 5, bob raised 5 and receives 198.
        Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, "events delivered", a, b);
        Assert.Equal((5, 2, 1), (a.Events[0].Code, a.Events[0].Sender, (int)a.Events[0].Content!["k"]!));
        // A null content has to arrive as null and not as an empty table.
        Assert.Equal((198, 1, (NetTable?)null), (b.Events[0].Code, b.Events[0].Sender, b.Events[0].Content));

        // Codes 0 and 200 are turned down by the client itself, which shows in the false result,
        // while 198 was accepted above.
        Assert.False(a.Client.RaiseEvent(0, null, true));
        Assert.False(a.Client.RaiseEvent(200, null, true));

        // Both entries name the watcher, and nobody has no entry. The answer keeps the order of
        // the question and gives an unknown user as offline with an empty room name.
        server.Friends["alice"] = ["watcher"];
        server.Friends["bob"] = ["watcher"];
        Assert.True(watcher.Client.FindFriends(["alice", "bob", "nobody"]));
        Pump.Until(() => watcher.Friends is not null, "friends status", watcher);
        Assert.Equal(
            [new FriendInfo("alice", true, roomName), new FriendInfo("bob", true, roomName), new FriendInfo("nobody", false, "")],
            watcher.Friends!);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void The_lobby_listing_follows_each_rooms_players_openness_and_visibility(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var watcher = Pump.Connected(server, protocol, "watcher");
        var closed = Options(max: 4);
        closed.IsOpen = false;
        using var a = Pump.InNewRoom(server, protocol, "alice", Options(max: 3), "open");
        using var c = Pump.InNewRoom(server, protocol, "carol", closed, "closed");
        using var h = Pump.InNewRoom(server, protocol, "hank", Options(visible: false), "hidden");
        TestClient[] all = [watcher, a, c, h];
        // SingleOrDefault throws if a name is listed twice, so each lookup also checks that
        // updates replace an entry instead of adding another.
        RoomInfo? Listed(string name) => watcher.Client.RoomList.SingleOrDefault(r => r.Name == name);
        Pump.Until(() => Listed("open") is not null && Listed("closed") is not null, "rooms listed", all);
        Assert.Equal((1, 3, true), (Listed("open")!.PlayerCount, Listed("open")!.MaxPlayers, Listed("open")!.IsOpen));
        Assert.Equal((1, 4, false), (Listed("closed")!.PlayerCount, Listed("closed")!.MaxPlayers, Listed("closed")!.IsOpen));
        // The hidden room was made before the wait for the other two, so its absence is not just a
        // matter of asking too early.
        Assert.Null(Listed("hidden"));

        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "open", [.. all]);
        Pump.Until(() => Listed("open")!.PlayerCount == 2, "a join counted", [.. all, b]);
        // Without becomeInactive: false the place would be kept for the 3000 ms of PlayerTtlMs.
        Assert.True(b.Client.LeaveRoom(becomeInactive: false));
        Pump.Until(() => Listed("open")!.PlayerCount == 1, "a departure counted", [.. all, b]);

        // A late lobby member gets the same picture in its first list.
        using var late = Pump.Connected(server, protocol, "late");
        Pump.Until(() => late.Client.RoomList.Count == 2, "first list", [.. all, late]);
        // Sorting by name makes the comparison independent of the order in which the rooms are
        // listed. The hidden room must be missing here too.
        Assert.Equal(
            [("closed", 1, 4, false), ("open", 1, 3, true)],
            late.Client.RoomList.OrderBy(r => r.Name).Select(r => (r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen)));

        Assert.True(c.Client.LeaveRoom(becomeInactive: false));
        Pump.Until(() => Listed("closed") is null, "an emptied room unlisted", all);
        // The removal also has to be reported as an update, since RoomList alone only shows that
        // the entry is gone.
        Assert.Contains(watcher.Rooms, r => r.Name == "closed" && r.RemovedFromList);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Leaving_keeps_the_place_and_a_rejoin_within_the_time_to_live_gets_the_same_actor_and_objects(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Options());
        var roomName = a.Client.CurrentRoom!.Name;
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, roomName, a);
        var prop = b.Client.Instantiate("Props/8001", new(1, 2, 3), System.Numerics.Quaternion.Identity, 0)!;
        Pump.Until(() => a.Instantiated.Count == 1, "object seen", a, b);

        // Called without an argument, LeaveRoom keeps the place: alice sees actor 2 go inactive
        // and bob's object stays in the room.
        Assert.True(b.Client.LeaveRoom());
        Pump.Until(() => b.Log.Contains("left") && a.Log.Contains("left 2 inactive"), "left as inactive", a, b);
        Assert.Empty(a.DestroyedObjects);
        Assert.Equal(roomName, b.Client.LastRoomName);
        Assert.Equal(ClientState.ConnectedToMaster, b.Client.State);

        // The first join left its result behind, and without clearing it the wait for Joined would
        // end before the rejoin was answered.
        b.ClearJoinResult();
        Assert.True(b.Client.RejoinRoom(roomName));
        Pump.Until(() => b.Joined, "rejoined", a, b);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        var back = Assert.Single(b.Instantiated);
        // The same view id and IsMine show that bob got his own object back and not a copy owned
        // by somebody else.
        Assert.Equal((prop.ViewId, true, "Props/8001"), (back.ViewId, back.IsMine, back.Path));

        // After the time to live the place and its objects are gone for everybody.
        b.Client.DisconnectPeer();
        // The place outlives the connection by the 3000 ms of PlayerTtlMs, so this wait needs a
        // generous limit.
        Pump.Until(() => a.Log.Contains("left 2") && a.DestroyedObjects.Count == 1, "place expired", [a], 15000);
        Assert.Null(a.Client.CurrentRoom!.GetPlayer(2));

        // Alice is still inside, so the room exists and the refusal concerns the expired place:
        // JoinFailedNoPlace, not RoomNotFound.
        using var b2 = Pump.Connected(server, protocol, "bob");
        Assert.True(b2.Client.RejoinRoom(roomName));
        Pump.Until(() => b2.JoinFailure is not null, "rejoin refused", a, b2);
        Assert.Equal(ErrorCode.JoinFailedNoPlace, b2.JoinFailure!.Value.Code);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Reconnect_and_rejoin_after_a_dropped_connection_restores_the_place(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Options());
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);

        // The drop is made on purpose from the client's side, and the return falls within the 3000
        // ms for which the place is kept.
        b.Client.DisconnectPeer();
        Assert.Equal(PeerState.Disconnected, b.Client.PeerState);
        b.ClearJoinResult();
        Assert.True(b.Client.ReconnectAndRejoin());
        Pump.Until(() => b.Joined, "rejoined after the drop", a, b);
        Assert.Equal(2, b.Client.LocalPlayer!.ActorNumber);
        Assert.Null(b.Disconnected);
        // The count has to be exactly 1: the first connection reported reaching the master, and
        // the reconnect on the way back to the room did not report it again.
        Assert.Equal(0, b.ConnectedToMasterCount - 1);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void An_empty_room_is_removed_after_its_time_to_live(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var watcher = Pump.Connected(server, protocol, "watcher");
        using var a = Pump.InNewRoom(server, protocol, "alice", Options());
        var roomName = a.Client.CurrentRoom!.Name;
        Pump.Until(() => watcher.Rooms.Any(r => r.Name == roomName), "listed", watcher, a);

        // Giving up the only place empties the room, and from then on it lasts for the 500 ms of
        // EmptyRoomTtlMs.
        Assert.True(a.Client.LeaveRoom(becomeInactive: false));
        Pump.Until(() => watcher.Rooms.Any(r => r.Name == roomName && r.RemovedFromList), "removed from the list", watcher, a);
        Assert.DoesNotContain(watcher.Client.RoomList, r => r.Name == roomName);

        // The join comes after the lobby has reported the removal; sent earlier, it could still
        // find the room within its time to live.
        Assert.True(a.Client.JoinRoom(roomName));
        Pump.Until(() => a.JoinFailure is not null, "join of the removed room refused", a);
        Assert.Equal(ErrorCode.RoomNotFound, a.JoinFailure!.Value.Code);
    }

    /// <summary>
    /// Pairs each situation with the code it must produce, over both transports, which gives 12
    /// rows. The situation text picks the room settings and the request in the test that uses it.
    /// </summary>
    public static TheoryData<TransportProtocol, string, int> JoinFailures()
    {
        var data = new TheoryData<TransportProtocol, string, int>();
        foreach (var protocol in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
        {
            data.Add(protocol, "missing", ErrorCode.RoomNotFound);
            data.Add(protocol, "full", ErrorCode.RoomFull);
            data.Add(protocol, "closed", ErrorCode.RoomClosed);
            data.Add(protocol, "random", ErrorCode.NoMatchFound);
            data.Add(protocol, "duplicate", ErrorCode.RoomNameTaken);
            data.Add(protocol, "voice by name", ErrorCode.RoomNotFound);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void Joins_fail_with_the_service_codes(TransportProtocol protocol, string situation, int expected)
    {
        using var server = new TestServer();
        // The owner fills a room of 1 at once, so room1 is full in every situation. The closed
        // case therefore also shows that RoomClosed takes precedence over RoomFull.
        var options = Options(max: 1);
        options.IsOpen = situation != "closed";
        options.IsVisible = situation != "random";
        using var owner = Pump.InNewRoom(server, protocol, "owner", options, name: "room1");
        using var c = Pump.Connected(server, protocol, "carol");
        // The last arm serves "voice by name": asking for the voice room's name through an
        // ordinary join must look like a room that does not exist.
        var requested = situation switch
        {
            "missing" => c.Client.JoinRoom("no-such-room"),
            "full" => c.Client.JoinRoom("room1"),
            "closed" => c.Client.JoinRoom("room1"),
            "random" => c.Client.JoinRandomRoom(),
            "duplicate" => c.Client.CreateRoom("room1", Options()),
            _ => c.Client.JoinRoom(ApplicationIds.VoiceRoomOf("room1")),
        };
        // The request itself is accepted; the refusal comes from the server as a later answer.
        Assert.True(requested);
        Pump.Until(() => c.JoinFailure is not null, "failure", c, owner);
        Assert.Equal(expected, c.JoinFailure!.Value.Code);
        Assert.False(string.IsNullOrEmpty(c.JoinFailure.Value.Message));
        // A refused join leaves the client in the lobby, ready for another try.
        Assert.Equal(ClientState.JoinedLobby, c.Client.State);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Join_random_takes_an_open_visible_room_with_space(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // Two rooms are unfit, one for being hidden and one for having its single place taken, so
        // only open with 1 of 3 places used can be chosen.
        using var hidden = Pump.InNewRoom(server, protocol, "h", Options(visible: false), "hidden");
        using var full = Pump.InNewRoom(server, protocol, "f", Options(max: 1), "full");
        using var open = Pump.InNewRoom(server, protocol, "o", Options(max: 3), "open");
        using var c = Pump.Connected(server, protocol, "carol");
        Assert.True(c.Client.JoinRandomRoom());
        Pump.Until(() => c.Joined || c.JoinFailure is not null, "random join", c, hidden, full, open);
        // The wait also ends on a failure, and then CurrentRoom may be null; the null-conditional
        // turns that into a failed comparison instead of an exception.
        Assert.Equal("open", c.Client.CurrentRoom?.Name);
        Assert.Equal("open", c.Client.LastRoomName);
    }

    [Fact]
    public void Clients_over_udp_and_tcp_meet_in_one_room()
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, TransportProtocol.Udp, "alice", Options(), "mixed");
        using var b = Pump.Connected(server, TransportProtocol.Tcp, "bob");
        Pump.Join(b, "mixed", a);
        Assert.True(a.Client.RaiseEvent(1, null, reliable: true));
        Assert.True(b.Client.RaiseEvent(2, null, reliable: true));
        Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, "events both ways", a, b);
        // Each side holds the other's event: alice has code 2 from actor 2 and bob code 1 from
        // actor 1.
        Assert.Equal((2, 2), (a.Events[0].Code, a.Events[0].Sender));
        Assert.Equal((1, 1), (b.Events[0].Code, b.Events[0].Sender));
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void The_master_client_passes_on_when_it_leaves(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Options());
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, a.Client.CurrentRoom!.Name, a);
        // This leave keeps alice's place, yet an inactive player does not stay master: the role
        // goes to actor 2.
        a.Client.LeaveRoom();
        Pump.Until(() => b.Client.CurrentRoom!.MasterClientId == 2, "master switched", a, b);
        Assert.Contains("master 2", b.Log);
    }
}
