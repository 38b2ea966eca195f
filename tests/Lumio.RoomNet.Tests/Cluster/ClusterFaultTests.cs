/*
 * Breaks running clusters on purpose, or plants records straight in their directory, and checks
 * what clients then see through the masters. Each test builds its own TestCluster, waits for its
 * nodes, and mostly seats players with Room, which relies on ClusterRoomTests.Create and
 * Pump.Join. Waits go through Pump, which is handed the clients that take part, and log lines that
 * a fault should cause are declared with ExpectLog. Absence cannot be awaited as a condition, so
 * tests of records that must stay unlisted pump for a fixed time before they look.
 */
using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomServer.Cluster;
using StackExchange.Redis;

namespace Lumio.RoomNet.Tests.Cluster;

/// <summary>A cluster losing a game node, a master or Redis, and clients or records it must not trust.</summary>
[Collection(Exclusive.Name)]
public sealed class ClusterFaultTests
{
    /// <summary>
    /// Seats size clients in a new room, the creator at index 0. Joiners take the masters in turn:
    /// with two masters and size 3, members 0 and 2 come through the first and member 1 through the
    /// second. The room admits size + 1 players, and the seat left over is what later joiners in
    /// these tests take.
    /// </summary>
    private static TestClient[] Room(TestCluster cluster, string name, int size, params TestClient[] others)
    {
        var members = new List<TestClient> { cluster.Connect($"{name}-0", cluster.Masters[0]) };
        ClusterRoomTests.Create(members[0], name, ClusterRoomTests.Options((byte)(size + 1)), others);
        for (var i = 1; i < size; i++)
        {
            members.Add(cluster.Connect($"{name}-{i}", cluster.Masters[i % cluster.Masters.Count]));
            Pump.Join(members[i], name, [.. members, .. others]);
        }
        return [.. members];
    }

    [RedisFact]
    public void KilledGameNodeLeavesEveryListWithinTenSecondsWhileOtherRoomsStreamOn()
    {
        using var cluster = new TestCluster(masters: 2, games: 3);
        cluster.WaitForNodes();
        var watchers = cluster.Masters.Select((m, i) => cluster.Connect($"watcher{i}", m, lobby: true)).ToArray();
        var rooms = Enumerable.Range(0, 3).Select(i => Room(cluster, $"room{i}", 3, watchers)).ToArray();
        // Read while all nodes live, since the victim, the doomed rooms and the survivors are all
        // worked out from this one snapshot.
        var placed = cluster.Directory.RoomsAsync().Result.ToDictionary(e => e.Room.Name, e => e.Node.Id);
        // Taking the host of room0 guarantees at least one doomed room; the node may host others,
        // so doomed is a set.
        var victimId = placed["room0"];
        var victim = cluster.Games.Single(g => g.Id == victimId).Host;
        var doomed = placed.Where(p => p.Value == victimId).Select(p => p.Key).ToHashSet();
        var survivors = rooms.Where(r => !doomed.Contains(r[0].Client.CurrentRoom!.Name)).ToArray();
        // Were all three rooms on the victim, the loops over survivors below would pass without
        // checking anything.
        Assert.NotEmpty(survivors);
        var everyone = rooms.SelectMany(r => r).Concat(watchers).ToArray();
        Pump.Until(() => watchers.All(w => w.Client.RoomList.Count == 3), "all rooms listed", everyone);

        victim.Abort();
        var killed = Stopwatch.StartNew();
        var sent = 0;
        // the surviving rooms keep a reliable numbered stream going throughout
        Pump.Until(() =>
        {
            // One event falls due every 50 ms, and at most one is sent per pass: at 120 ms with
            // sent at 1, 120 / 50 = 2 is greater, so number 2 goes out. A slow pass is made up on
            // later passes, so numbers are never skipped.
            if (killed.ElapsedMilliseconds / 50 > sent)
            {
                sent++;
                foreach (var room in survivors)
                    room[0].Client.RaiseEvent(9, new NetTable { ["seq"] = sent }, reliable: true);
            }
            // The count matters as much as the missing names: with one doomed room exactly two
            // must remain, so a list that was merely emptied does not pass.
            return watchers.All(w => w.Client.RoomList.All(r => !doomed.Contains(r.Name)) && w.Client.RoomList.Count == 3 - doomed.Count);
        }, "the dead node's rooms leave every list", everyone, 10_000);
        // Measures from the kill itself, not from the start of the wait.
        Assert.True(killed.ElapsedMilliseconds < 10_000);
        foreach (var room in survivors)
        {
            // The last events may still be under way when the lists are right. The sending lambda
            // no longer runs, so sent is now a fixed target.
            Pump.Until(() => room.Skip(1).All(m => m.Events.Count(e => e.Code == 9) == sent), "stream complete", everyone);
            // Comparing whole sequences catches loss, repeats and wrong order alike: for three
            // events only 1, 2, 3 passes. The creator is skipped because it is the sender.
            foreach (var member in room.Skip(1))
                Assert.Equal(Enumerable.Range(1, sent), member.Events.Where(e => e.Code == 9).Select(e => Convert.ToInt32(e.Content!["seq"])));
            Assert.All(room, m => Assert.True(m.Client.InRoom));
        }
        // the dead node's clients lose their connection; their rejoin through a master is never sent to the dead node: it is
        // "busy" while its silent record lingers, then the room is gone (the code that sends them to sign-in)
        var orphans = rooms.Where(r => doomed.Contains(r[0].Client.LastRoomName)).SelectMany(r => r).ToArray();
        Pump.Until(() => orphans.All(o => o.Disconnected is not null), "orphans disconnected", everyone, 10_000);
        foreach (var orphan in orphans)
        {
            // Clears the result of the first join, so that whatever JoinFailure shows below
            // answers the rejoin.
            orphan.ClearJoinResult();
            Assert.True(orphan.Client.ReconnectAndRejoin());
        }
        Pump.Until(() =>
        {
            // Only busy answers are asked again. Any other failure stays in place, never turns
            // into RoomNotFound, and so lets the wait run out.
            foreach (var orphan in orphans.Where(o => o.JoinFailure is { Code: ErrorCode.ServerBusy }))
            {
                var room = orphan.Client.LastRoomName;
                orphan.ClearJoinResult();
                Assert.True(orphan.Client.RejoinRoom(room));
            }
            return orphans.All(o => o.JoinFailure is { Code: ErrorCode.RoomNotFound });
        }, "rejoins answered: room not found, after none but busy answers", everyone, 10_000);
    }

    /// <summary>
    /// The rooms live on the game nodes, so replacing the only master must lose none of them. With
    /// no second master running, the new one has to learn of them from what the cluster shares.
    /// </summary>
    [RedisFact]
    public void RestartedMasterListsEveryRoomAndJoinsByName()
    {
        using var cluster = new TestCluster(masters: 1, games: 2);
        cluster.WaitForNodes();
        var a = Room(cluster, "kept-a", 2);
        var b = Room(cluster, "kept-b", 2);
        cluster.Masters[0].Dispose();
        // Takes the disposed master out of the list, so that nothing picks it by index afterwards.
        cluster.Masters.RemoveAt(0);
        var master = cluster.StartMaster();
        var watcher = cluster.Connect("watcher", master, lobby: true);
        // Sorting makes the comparison independent of listing order, while a missing or extra room
        // still fails it.
        Pump.Until(() => watcher.Client.RoomList.Select(r => r.Name).Order().SequenceEqual(["kept-a", "kept-b"]), "the new master lists both rooms", [watcher, .. a, .. b], 5000);
        var late = cluster.Connect("late", master);
        Pump.Join(late, "kept-b", [.. a, .. b]);
        // Seen from the first member of kept-b, a count of 3 shows that the newcomer entered the
        // existing room and not a new one of the same name.
        Pump.Until(() => b[0].Client.CurrentRoom!.Players.Count == 3, "joined the room kept through the restart", [late, .. a, .. b]);
    }

    [RedisFact]
    public void RedisAwayRefusesJoinsClearlyAndGameNodesRegisterAgain()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        var room = Room(cluster, "steady", 2);
        var client = cluster.Connect("hopeful", cluster.Masters[0]);
        var watcher = cluster.Connect("watcher", cluster.Masters[0], lobby: true);
        Pump.Until(() => watcher.Client.RoomList.Count == 1, "the room listed", [watcher, .. room]);
        // Both lines are declared before the kill, because the outage itself brings them about.
        cluster.Log.ExpectLog("directory: unavailable");
        cluster.Log.ExpectLog("while the directory is unavailable");

        cluster.Redis.Kill();
        // True only says that the request went out; the refusal arrives later as JoinFailure.
        Assert.True(client.Client.JoinRoom("steady"));
        Pump.Until(() => client.JoinFailure is not null, "join refused", [client, .. room], 10_000);
        Assert.Equal(ErrorCode.ServerBusy, client.JoinFailure!.Value.Code);
        Assert.Contains("directory is unavailable", client.JoinFailure.Value.Message);
        // the room runs on meanwhile
        Assert.True(room[0].Client.RaiseEvent(3, null, reliable: true));
        Pump.Until(() => room[1].Events.Any(e => e.Code == 3), "the room runs without Redis", [client, .. room]);
        Pump.Until(() => cluster.Log.Has("directory: unavailable"), "the game node notices", [client, .. room], 10_000);
        // nothing can be joined through the master meanwhile, so it lists nothing
        Pump.Until(() => watcher.Client.RoomList.Count == 0, "the list emptied", [client, watcher, .. room], 10_000);

        // Redis comes back empty: the game node writes itself and its room again
        cluster.Redis.Start();
        // The refusal from the outage is still set here, and that is what makes the first pass
        // send a join. Clearing it before the loop would leave nothing to trigger a request. Each
        // further refusal is cleared and asked again until the game node has registered.
        Pump.Until(() =>
        {
            if (client.JoinFailure is not null)
            {
                client.ClearJoinResult();
                client.Client.JoinRoom("steady");
            }
            return client.Joined;
        }, "join after Redis returned", [client, watcher, .. room], 15_000);
        Pump.Until(() => room[0].Client.CurrentRoom!.Players.Count == 3, "the room took the newcomer", [client, watcher, .. room]);
        Pump.Until(() => watcher.Client.RoomList.Select(r => r.Name).SequenceEqual(["steady"]), "listed again", [client, watcher, .. room], 5000);
    }

    /// <summary>
    /// Checks the ticket rules on RedirectTicket and UsedTickets directly, and the refusal of a
    /// client without a ticket over a real connection.
    /// </summary>
    [RedisFact]
    public void GameNodesAdmitOnlyFreshRedirectsForThemOnce()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        var (id, game) = cluster.Games[0];
        var now = DateTimeOffset.UtcNow;
        // Each call gets a fresh GUID, so two tickets for the same user and node still differ.
        RedirectClaims Claims(string user, string node, long expires) => new(user, "any", RedirectAction.Create, JoinKind.Create, node, expires, Guid.NewGuid().ToString("N"));
        var valid = Claims("u", id, now.AddSeconds(10).ToUnixTimeMilliseconds());
        var ticket = RedirectTicket.Sign(valid, cluster.Key);
        // The accepted case comes first: the refusals of this ticket below each change one thing,
        // so that change must be the cause.
        Assert.NotNull(RedirectTicket.Verify(ticket, cluster.Key, id, "u", now));
        Assert.Null(RedirectTicket.Verify(ticket, cluster.Key, id, "someone-else", now));
        Assert.Null(RedirectTicket.Verify(ticket, cluster.Key, "game-other", "u", now));
        Assert.Null(RedirectTicket.Verify(ticket, new byte[32], id, "u", now));
        // The time is an argument, so expiry needs no waiting: the ticket ends at now + 10 s and
        // is checked as of now + 11 s.
        Assert.Null(RedirectTicket.Verify(ticket, cluster.Key, id, "u", now.AddSeconds(11)));
        Assert.Null(RedirectTicket.Verify(ticket[..^4] + "AAA=", cluster.Key, id, "u", now));
        // a room token is no redirect
        Assert.Null(RedirectTicket.Verify(cluster.Token("u"), cluster.Key, id, "u", now));

        // without a redirect, a client connecting to a game node is refused
        cluster.Log.ExpectLog("came without a valid redirect");
        // The token is issued by the cluster in the usual way, and only the redirect is missing.
        var straight = new TestClient("straight", cluster.Token("straight"), Transport.TransportProtocol.Udp, game.UdpPort);
        Assert.True(straight.Client.ConnectUsingSettings());
        Pump.Until(() => straight.Disconnected is not null, "refused", straight);
        Assert.Equal(DisconnectCause.AuthenticationFailed, straight.Disconnected);

        // a redirect is used once: the second connection with the same one is refused
        var used = new UsedTickets();
        Assert.True(used.TryUse(valid, now.ToUnixTimeMilliseconds()));
        Assert.False(used.TryUse(valid, now.ToUnixTimeMilliseconds()));
        straight.Dispose();
    }

    [RedisFact]
    public void RecordsOfANewerVersionOrUnreadableAreSkippedNotFatal()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        var room = Room(cluster, "current", 1);
        using (var redis = ConnectionMultiplexer.Connect(cluster.Redis.Configuration))
        {
            var db = redis.GetDatabase();
            // Written past RoomDirectory into the hash that holds the rooms, with the room name as
            // field, since the test needs records the directory would not write itself.
            db.HashSet($"{cluster.Name}:rooms", "future", """{"v":2,"name":"future","node":"game-0","shape":"new"}""");
            db.HashSet($"{cluster.Name}:rooms", "broken", "{not json");
        }
        cluster.Log.ExpectLog("room future was written by a newer node version (2); skipped");
        cluster.Log.ExpectLog("room broken cannot be read; skipped");
        var watcher = cluster.Connect("watcher", cluster.Masters[0], lobby: true);
        Pump.For(2500, [watcher, .. room]);
        // Finding "current" shows that the two bad records did not stop the readable one from
        // being listed.
        Assert.Equal(["current"], watcher.Client.RoomList.Select(r => r.Name));
        var joiner = cluster.Connect("joiner", cluster.Masters[0]);
        Assert.True(joiner.Client.JoinRoom("future"));
        Pump.Until(() => joiner.JoinFailure is not null, "future room not joinable", [joiner, .. room]);
        // To a joiner, a record that was skipped is the same as no room.
        Assert.Equal(ErrorCode.RoomNotFound, joiner.JoinFailure!.Value.Code);
    }

    [RedisFact]
    public void ANameClaimedForACreatorWhoNeverCameIsFreeAgainAndNeverListed()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        var (gameId, game) = cluster.Games[0];
        var kept = Room(cluster, "kept", 1);
        var watcher = cluster.Connect("watcher", cluster.Masters[0], lobby: true);
        // Dates the claim one second past the time claims are kept, so it has already lapsed when
        // written and the test need not wait for it.
        var claimedAt = DateTimeOffset.UtcNow.AddMilliseconds(-RoomRecord.ClaimKeptMs - 1000).ToUnixTimeMilliseconds();
        Assert.True(cluster.Directory.ClaimAsync(new RoomRecord(RoomDirectory.RecordVersion, "abandoned", "", true, true, 4, 0, 0, gameId, claimedAt)).Result);
        Pump.For(2500, [watcher, .. kept]);
        Assert.Equal(["kept"], watcher.Client.RoomList.Select(r => r.Name));

        // a member is told at the master, not sent to a node without the room
        var member = cluster.Connect("member", cluster.Masters[0]);
        // Taken before the join and compared after it: an unchanged count shows that the master
        // answered by itself and sent nobody to the game node.
        var connections = game.ConnectionCount;
        Assert.True(member.Client.JoinRoom("abandoned"));
        Pump.Until(() => member.JoinFailure is not null, "join answered", [member, watcher, .. kept]);
        Assert.Equal(ErrorCode.RoomNotFound, member.JoinFailure!.Value.Code);
        Assert.Equal(connections, game.ConnectionCount);

        // the name is free for the next creator at once
        var creator = cluster.Connect("creator", cluster.Masters[0]);
        // Create asserts success, so the lapsed claim must give way to the new one.
        ClusterRoomTests.Create(creator, "abandoned", ClusterRoomTests.Options(4), [member, watcher, .. kept]);
        Pump.Until(() => watcher.Client.RoomList.Any(r => r.Name == "abandoned"), "the created room listed", [creator, member, watcher, .. kept], 5000);
    }

    [RedisFact]
    public void ANodeThatMissedItsHeartbeatsIsSentNoClientNorListed()
    {
        using var cluster = new TestCluster(masters: 1, games: 1);
        cluster.WaitForNodes();
        var kept = Room(cluster, "kept", 1);
        // its record still alive in Redis, but written 30 s ago: the node is likely dead
        var ghost = new NodeRecord(RoomDirectory.RecordVersion, "ghost", "127.0.0.1", 9, 9, 0, 0, [], TtlMs: 60_000);
        var haunted = new RoomRecord(RoomDirectory.RecordVersion, "haunted", "", true, true, 4, 1, 1, "ghost");
        cluster.Directory.PublishAsync(ghost, [haunted], [], [], TimeSpan.FromSeconds(30)).Wait();
        var watcher = cluster.Connect("watcher", cluster.Masters[0], lobby: true);
        Pump.For(2500, [watcher, .. kept]);
        Assert.Equal(["kept"], watcher.Client.RoomList.Select(r => r.Name));

        var joiner = cluster.Connect("joiner", cluster.Masters[0]);
        Assert.True(joiner.Client.JoinRoom("haunted"));
        // Waiting for either outcome lets a wrongly admitted joiner fail at the next line instead
        // of running into the time limit.
        Pump.Until(() => joiner.JoinFailure is not null || joiner.Joined, "join answered", [joiner, watcher, .. kept]);
        // Busy, not RoomNotFound as for the lapsed claim: this room has a record, but its node has
        // gone quiet.
        Assert.Equal(ErrorCode.ServerBusy, joiner.JoinFailure!.Value.Code);
        // Going to a game node and back would raise the count to 2, so 1 shows the joiner never
        // left its master.
        Assert.Equal(1, joiner.ConnectedToMasterCount);

        // the ghost hosts fewer rooms than the live node, yet new rooms go to the live one
        for (var i = 0; i < 2; i++)
        {
            var creator = cluster.Connect($"creator{i}", cluster.Masters[0]);
            ClusterRoomTests.Create(creator, $"new{i}", ClusterRoomTests.Options(4), [joiner, watcher, .. kept]);
        }
        // Covers the planted room too: were "haunted" among the results, its node would be "ghost"
        // and the check would fail.
        Assert.All(cluster.Directory.RoomsAsync().Result, e => Assert.Equal(cluster.Games[0].Id, e.Node.Id));
    }
}
