/*
 * Checks the normal work of a cluster: where rooms are placed, how masters list them, and how
 * clients reach the node that hosts them. Clients connect to a master, ask for a room by name or
 * at random, and end up seated on a game node; leaving brings them back to a master.
 * ConnectedToMasterCount tells these trips apart, as it grows on a return from a room but not on
 * the way into one. What nodes report reaches the masters with a delay, so tests poll with a
 * deadline or pump for a while before they rely on it. Options and Create also serve
 * ClusterFaultTests.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;

namespace Lumio.RoomNet.Tests.Cluster;

/// <summary>Masters and game nodes sharing a directory: placement, listing, redirected joins, capacity.</summary>
[Collection(Exclusive.Name)]
public sealed class ClusterRoomTests
{
    /// <summary>
    /// The property "n" is named in CustomRoomPropertiesForLobby as well, so that watchers can read
    /// it in the room list without joining.
    /// </summary>
    internal static RoomOptions Options(byte max, string display = "") => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new NetTable { ["n"] = display },
        CustomRoomPropertiesForLobby = ["n"],
    };

    /// <summary>
    /// Clears the old result first, because a Joined or JoinFailure left from an earlier room would
    /// end the wait at once. Either outcome ends it, so a refusal fails here with its own code and
    /// not as a timeout.
    /// </summary>
    internal static void Create(TestClient client, string name, RoomOptions options, params TestClient[] others)
    {
        client.ClearJoinResult();
        Assert.True(client.Client.CreateRoom(name, options));
        Pump.Until(() => client.Joined || client.JoinFailure is not null, $"{client.UserId} creates {name}", [client, .. others]);
        Assert.True(client.Joined, $"create failed: {client.JoinFailure}");
    }

    /// <summary>
    /// Rooms are created one after another, so each placement can take the earlier ones into
    /// account; the next test removes that help.
    /// </summary>
    [RedisFact]
    public void SixtyClientsInRoomsOfSixSpreadOverThreeNodesAreListedByEveryMaster()
    {
        using var cluster = new TestCluster(masters: 2, games: 3);
        cluster.WaitForNodes();
        var watchers = cluster.Masters.Select((m, i) => cluster.Connect($"watcher{i}", m, lobby: true)).ToArray();
        var clients = new List<TestClient>();
        for (var room = 0; room < 10; room++)
        {
            var creator = cluster.Connect($"r{room}p0", cluster.Masters[room % 2]);
            clients.Add(creator);
            Create(creator, $"room{room}", Options(6, $"Room {room}"), watchers);
            Assert.Equal(1, creator.Created);
            // Still 1 after the creation: moving to the game node is not reported as a second
            // arrival at a master.
            Assert.Equal(0, creator.ConnectedToMasterCount - 1);
        }
        for (var room = 0; room < 10; room++)
        {
            for (var p = 1; p < 6; p++)
            {
                // Mixes the masters within each room: room 3 is created through master 1, and its
                // joiners 1 to 5 come through masters 0, 1, 0, 1, 0. Joins therefore have to find
                // rooms that another master created.
                var joiner = cluster.Connect($"r{room}p{p}", cluster.Masters[(room + p) % 2]);
                clients.Add(joiner);
                Pump.Join(joiner, $"room{room}", [.. watchers, .. clients]);
            }
        }
        Pump.Until(() => clients.All(c => c.Client.CurrentRoom!.Players.Count == 6), "every room seen full by its members", [.. watchers, .. clients]);
        // the callbacks saw one join each, and the master once
        Assert.All(clients, c => Assert.Equal(1, c.ConnectedToMasterCount));
        // every master lists every room, full
        Pump.Until(() => watchers.All(w => w.Client.RoomList.Count == 10 && w.Client.RoomList.All(r => r.PlayerCount == 6)), "every room listed full by both masters",
            [.. watchers, .. clients], 10_000);
        Assert.Contains(watchers[1].Client.RoomList, r => r.Name == "room3" && (string?)r.CustomProperties["n"] == "Room 3" && r.MaxPlayers == 6);
        // placed on the least loaded node: 4/3/3, and every player landed on the node that hosts its room
        var hosting = cluster.Directory.RoomsAsync().Result.GroupBy(e => e.Node.Id).ToDictionary(g => g.Key, g => g.Count());
        // Sorted, because which node gets the tenth room is not fixed.
        Assert.Equal([3, 3, 4], hosting.Values.Order());
        // A node with four rooms must hold 24 connections and one with three 18, which makes up
        // all 60 players. The watchers stay on their masters and do not count here.
        foreach (var (id, host) in cluster.Games)
            Assert.Equal(6 * hosting[id], host.ConnectionCount);
    }

    /// <summary>
    /// The requests go out back to back with no pumping in between, so placement cannot lean on
    /// each room being finished before the next is asked for.
    /// </summary>
    [RedisFact]
    public void CreationsArrivingTogetherSpreadOverTheNodes()
    {
        using var cluster = new TestCluster(masters: 1, games: 3);
        cluster.WaitForNodes();
        var creators = Enumerable.Range(0, 15).Select(i => cluster.Connect($"c{i}", cluster.Masters[0])).ToArray();
        for (var i = 0; i < creators.Length; i++)
            Assert.True(creators[i].Client.CreateRoom($"burst{i}", Options(6)));
        Pump.Until(() => creators.All(c => c.Joined || c.JoinFailure is not null), "every creation answered", creators);
        Assert.All(creators, c => Assert.True(c.Joined, $"create failed: {c.JoinFailure}"));
        var perNode = cluster.Directory.RoomsAsync().Result.GroupBy(e => e.Node.Id).Select(g => g.Count()).ToArray();
        // A node without rooms forms no group, so it would go unnoticed below: 8 and 7 on two
        // nodes differ by only one.
        Assert.Equal(3, perNode.Length);
        // With 15 rooms on three nodes only 5/5/5 passes; 6/5/4 already differs by two.
        Assert.True(perNode.Max() - perNode.Min() <= 1, $"rooms per node: {string.Join('/', perNode)}");
    }

    [RedisFact]
    public void RoomOfSizeNAdmitsExactlyNUnderFiftySimultaneousJoinsAcrossTwoMasters()
    {
        using var cluster = new TestCluster(masters: 2, games: 2);
        cluster.WaitForNodes();
        var creator = cluster.Connect("creator", cluster.Masters[0]);
        // Five seats, one of them taken by the creator, leave four for the fifty joiners.
        Create(creator, "crowded", Options(5));
        var joiners = Enumerable.Range(0, 50).Select(i => cluster.Connect($"j{i}", cluster.Masters[i % 2])).ToArray();
        // Every request is sent before the wait begins, half through each master, so that they
        // compete for the same seats.
        foreach (var joiner in joiners)
            Assert.True(joiner.Client.JoinRoom("crowded"));
        Pump.Until(() => joiners.All(j => j.Joined || j.JoinFailure is not null), "every join answered", [creator, .. joiners], 20_000);
        Assert.Equal(4, joiners.Count(j => j.Joined));
        // The other 46 must hear that the room is full; a timeout or a busy answer would not do.
        Assert.All(joiners.Where(j => !j.Joined), j => Assert.Equal(ErrorCode.RoomFull, j.JoinFailure!.Value.Code));
        Pump.Until(() => creator.Client.CurrentRoom!.Players.Count == 5, "the room holds five", [creator, .. joiners]);
        // the refused went back to their master, which reports itself reached again
        Pump.Until(() => joiners.Where(j => !j.Joined).All(j => j.Client.State == ClientState.ConnectedToMaster), "refused back on a master", [creator, .. joiners], 10_000);
    }

    /// <summary>
    /// Two creators on different masters ask for one name before either is answered, so the masters
    /// must settle it between them through what they share.
    /// </summary>
    [RedisFact]
    public void NamesAreUniqueAcrossMastersAndUnknownRoomsAreNotFound()
    {
        using var cluster = new TestCluster(masters: 2, games: 2);
        cluster.WaitForNodes();
        var first = cluster.Connect("first", cluster.Masters[0]);
        var second = cluster.Connect("second", cluster.Masters[1]);
        Assert.True(first.Client.CreateRoom("same", Options(4)));
        Assert.True(second.Client.CreateRoom("same", Options(4)));
        Pump.Until(() => (first.Joined || first.JoinFailure is not null) && (second.Joined || second.JoinFailure is not null), "both answered", first, second);
        // Either may win; the test only demands one winner, and that the other learns the name is
        // taken.
        Assert.Equal(1, new[] { first, second }.Count(c => c.Joined));
        Assert.Equal(ErrorCode.RoomNameTaken, new[] { first, second }.Single(c => !c.Joined).JoinFailure!.Value.Code);

        var lost = cluster.Connect("lost", cluster.Masters[0]);
        Assert.True(lost.Client.JoinRoom("nowhere"));
        Pump.Until(() => lost.JoinFailure is not null, "unknown room answered", lost);
        Assert.Equal(ErrorCode.RoomNotFound, lost.JoinFailure!.Value.Code);
    }

    [RedisFact]
    public void RandomJoinsFillOpenRoomsOnAnyNodeAndEventsPassThere()
    {
        using var cluster = new TestCluster(masters: 1, games: 2);
        cluster.WaitForNodes();
        var host = cluster.Connect("host", cluster.Masters[0]);
        Create(host, "open", Options(3));
        var guest = cluster.Connect("guest", cluster.Masters[0]);
        guest.ClearJoinResult();
        Assert.True(guest.Client.JoinRandomRoom());
        Pump.Until(() => guest.Joined || guest.JoinFailure is not null, "random join", host, guest);
        Assert.True(guest.Joined, $"random join failed: {guest.JoinFailure}");
        // "open" is the only room in the cluster, so a random join has a single right answer.
        Assert.Equal("open", guest.Client.CurrentRoom!.Name);
        Assert.True(guest.Client.RaiseEvent(7, new NetTable { ["x"] = 1 }, reliable: true));
        Pump.Until(() => host.Events.Any(e => e.Code == 7), "event relayed on the game node", host, guest);

        // leaving returns to the master: its lobby works again
        Assert.True(guest.Client.LeaveRoom(becomeInactive: false));
        // The count of 2 proves a real return: the first arrival was the original connection, the
        // second follows the leave.
        Pump.Until(() => guest.Client.State == ClientState.ConnectedToMaster && guest.ConnectedToMasterCount == 2, "back on the master", host, guest);
        Assert.True(guest.Client.JoinLobby());
        // The host is still inside, so the list must hold exactly that one room.
        Pump.Until(() => guest.Client.InLobby && guest.Client.RoomList.Count == 1, "lobby on the master after leaving", host, guest);
    }

    [RedisFact]
    public void FriendsSeatedOnGameNodesAreReportedByAnyMasterOnlyToTheirFriends()
    {
        using var cluster = new TestCluster(masters: 2, games: 1);
        cluster.WaitForNodes();
        // The key is the user being looked up and the value names who may see her: bob may see
        // alice, eve may not.
        cluster.Friends["alice"] = ["bob"];
        var alice = cluster.Connect("alice", cluster.Masters[0]);
        Create(alice, "alices", Options(4));
        var bob = cluster.Connect("bob", cluster.Masters[1]);
        var eve = cluster.Connect("eve", cluster.Masters[1]);
        // the seat reaches the directory with the game node's next heartbeat
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Each turn is a complete query, repeated until the answer has both the online flag and
        // the room, or the deadline passes.
        while (Ask(bob, "alice", alice, eve) is not { IsOnline: true, Room: "alices" })
            Assert.True(DateTime.UtcNow < deadline, "alice never seen in her room by bob");
        // Eve asks the same master as bob right after he got his answer, so only the missing
        // friendship can explain the difference.
        Assert.False(Ask(eve, "alice", alice, bob).IsOnline);

        // carol is only in the other master's lobby: online, in no room, once that master has published its users
        cluster.Friends["carol"] = ["bob"];
        var carol = cluster.Connect("carol", cluster.Masters[0], lobby: true);
        deadline = DateTime.UtcNow.AddSeconds(5);
        while (Ask(bob, "carol", alice, eve, carol) is not { IsOnline: true })
            Assert.True(DateTime.UtcNow < deadline, "carol never online for bob");
        // bob.Friends still holds the answer that ended the loop.
        Assert.Equal("", bob.Friends![0].Room);
        Assert.False(Ask(eve, "carol", alice, bob, carol).IsOnline);
    }

    /// <summary>
    /// Sends one friends query and returns its single entry. The earlier answer is remembered and
    /// the wait ends when a different one replaces it, so calls in a row never read a stale result.
    /// </summary>
    private static FriendInfo Ask(TestClient asker, string userId, params TestClient[] others)
    {
        var before = asker.Friends;
        Assert.True(asker.Client.FindFriends([userId]));
        Pump.Until(() => asker.Friends != before, $"{asker.UserId}'s friends query answered", [asker, .. others]);
        return asker.Friends!.Single();
    }

    [RedisFact]
    public void NameServerModeOfAGameNodeAnswersWithALiveMaster()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        // the master's first heartbeat
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Without a registered master the game node would have nobody to name, so the client
        // connects only after one appears.
        while (cluster.Directory.LiveMastersAsync().Result.Count == 0)
            Assert.True(DateTime.UtcNow < deadline, "the master never registered");
        using var client = new TestClient("asker", cluster.Token("asker"), Transport.TransportProtocol.Tcp, cluster.Games[0].Host.TcpPort);
        // Has to be set before connecting. It makes the difference between being sent on to a
        // master and arriving at a game node as an ordinary client without a redirect.
        client.Client.Settings.UseNameServer = true;
        Assert.True(client.Client.ConnectUsingSettings());
        Pump.Until(() => client.Client.State == ClientState.ConnectedToMaster, "sent on to the master", client);
        Create(client, "found", Options(2));
        // The stop at the game node does not count as reaching a master, and neither does the
        // creation.
        Assert.Equal(1, client.ConnectedToMasterCount);
    }

    [RedisFact]
    public void VoiceRoomsAreJoinedOnTheNodeHostingTheirRoomAndFramesPass()
    {
        using var cluster = new TestCluster(masters: 1, games: 2);
        cluster.WaitForNodes();
        var alice = cluster.Connect("alice", cluster.Masters[0]);
        Create(alice, "talk", Options(4));
        var bob = cluster.Connect("bob", cluster.Masters[0]);
        Pump.Join(bob, "talk", alice);
        // Voice runs on a second client per user, with the same user id but its own role and
        // connection. ToArray makes the sequence run here and once, so both are seated before a
        // frame is sent; left lazy, each pass over it would connect new clients.
        var voices = new[] { "alice", "bob" }.Select(user =>
        {
            var voice = new TestClient(user, cluster.Token(user), Transport.TransportProtocol.Udp, cluster.Masters[0].UdpPort, AppRole.Voice);
            Assert.True(voice.Client.ConnectUsingSettings());
            Pump.Until(() => voice.Client.State == ClientState.ConnectedToMaster, $"{user}'s voice connected", voice, alice, bob);
            Pump.Join(voice, ApplicationIds.VoiceRoomOf("talk"), alice, bob);
            return voice;
        }).ToArray();
        Assert.True(voices[0].Client.SendVoiceFrame([1, 2, 3]));
        Pump.Until(() => voices[1].VoiceFrames.Count > 0, "frame relayed", [alice, bob, .. voices]);
        // The frame carries the actor number alice holds in "talk", so a listener can match the
        // voice to the player.
        Assert.Equal(alice.Client.LocalPlayer!.ActorNumber, voices[1].VoiceFrames[0].Actor);
        // These clients were built directly and not through cluster.Connect, so the test disposes
        // of them itself.
        foreach (var voice in voices)
            voice.Dispose();
    }

    [RedisFact]
    public void TheConcurrentUserLimitCountsUsersOnEveryNode()
    {
        // The limit of 3 is filled by alice and bob on the game node and carol on the second
        // master.
        using var cluster = new TestCluster(masters: 2, games: 1, s => s.MaxConcurrentUsers = 3);
        cluster.WaitForNodes();
        var alice = cluster.Connect("alice", cluster.Masters[0]);
        Create(alice, "busy", Options(4));
        var bob = cluster.Connect("bob", cluster.Masters[1]);
        Pump.Join(bob, "busy", alice);
        var carol = cluster.Connect("carol", cluster.Masters[1]);
        // the next refresh of the first master sees the two on the game node and carol on the other master
        Pump.For(2500, alice, bob, carol);
        cluster.Log.ExpectLog("3 concurrent users reached");
        // Dave comes to the first master, where no user is connected at this point, so a count of
        // its own connections alone would let him in.
        using var dave = new TestClient("dave", cluster.Token("dave"), Transport.TransportProtocol.Udp, cluster.Masters[0].UdpPort);
        Assert.True(dave.Client.ConnectUsingSettings());
        Pump.Until(() => dave.Disconnected is not null, "dave refused", alice, bob, carol, dave);
        Assert.Equal(DisconnectCause.MaxConcurrentUsersReached, dave.Disconnected);
        // at the limit, alice leaving her room goes back to a master that still sees her on the game node: she is one of the three
        Assert.True(alice.Client.LeaveRoom(becomeInactive: false));
        // Waits for either outcome, so that a refusal of alice shows in the assertion below and
        // not as a timeout.
        Pump.Until(() => alice.ConnectedToMasterCount == 2 || alice.Disconnected is not null, "alice back on the master", alice, bob, carol);
        Assert.Null(alice.Disconnected);
    }
}
