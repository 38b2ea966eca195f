/*
 * Checks room occupancy as seen by the members, by the lobby and by players trying to get in, also
 * when many act at once. The tests build their rooms from one options factory and mostly follow
 * one pattern: issue the requests, pump the clients concerned until each has joined or failed,
 * then compare counts, actor numbers and room properties. Because the room's display name is a
 * custom property, it reveals whose options a room was made with.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

/// <summary>Who is shown in a room and counted in the lobby, how many a room admits, and joins made together.</summary>
public sealed class PresenceTests
{
    /// <summary>
    /// Milliseconds for which a dropped player's seat is held: long enough to see dave refused in
    /// the meantime, short enough for a test to wait out.
    /// </summary>
    private const int Ttl = 1500;

    /// <summary>
    /// The display name is stored under "n" and also published to the lobby. The empty time to live
    /// decides what happens after the last departure: 0 ends the room at once, while 60,000 keeps
    /// it for somebody to return to.
    /// </summary>
    private static RoomOptions Options(byte max, string display = "Den", int emptyTtl = 500) => new()
    {
        MaxPlayers = max,
        PublishUserId = true,
        PlayerTtlMs = Ttl,
        EmptyRoomTtlMs = emptyTtl,
        CustomRoomProperties = new NetTable { ["n"] = display },
        CustomRoomPropertiesForLobby = ["n"],
    };

    /// <summary>
    /// Gives null while the watcher's list has no such room. A name listed twice makes
    /// SingleOrDefault throw, so a duplicate entry fails the test too.
    /// </summary>
    private static RoomInfo? Listed(TestClient watcher, string room) => watcher.Client.RoomList.SingleOrDefault(r => r.Name == room);

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_dropped_participant_holds_its_seat_uncounted_and_leaves_every_room_when_its_time_to_live_ends(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var watcher = Pump.Connected(server, protocol, "watcher");
        using var a = Pump.InNewRoom(server, protocol, "alice", Options(3), "den");
        using var b = Pump.Connected(server, protocol, "bob");
        using var c = Pump.Connected(server, protocol, "carol");
        // Dave is connected before carol drops, so that his attempt does not spend her 1500 ms on
        // connecting.
        using var dave = Pump.Connected(server, protocol, "dave");
        TestClient[] all = [watcher, a, b, c, dave];
        Pump.Join(b, "den", all);
        Pump.Join(c, "den", all);
        c.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0);
        Pump.Until(() => a.Instantiated.Count == 1 && b.Instantiated.Count == 1 && Listed(watcher, "den")?.PlayerCount == 3, "carol seen", all);

        // Drops the connection without leaving the room, so carol turns inactive instead of
        // departing.
        c.Client.DisconnectPeer();
        Pump.Until(() => a.Log.Contains("left 3 inactive") && b.Log.Contains("left 3 inactive"), "carol inactive", all, 15000);
        Pump.Until(() => Listed(watcher, "den")?.PlayerCount == 2, "the lobby counts the active ones", all);

        // carol's seat is held for her rejoin: the room of 3 admits no fourth
        Assert.True(dave.Client.JoinRoom("den"));
        Pump.Until(() => dave.JoinFailure is not null, "dave refused", all);
        Assert.Equal((ErrorCode.RoomFull, "Room is full."), dave.JoinFailure!.Value);

        // The wait allows 1500 + 3000 = 4500 ms: the time the seat is held, plus slack for the
        // news to arrive.
        Pump.Until(() => a.Log.Contains("left 3") && b.Log.Contains("left 3"), "carol gone when her time to live ends", all, Ttl + 3000);
        foreach (var other in new[] { a, b })
        {
            // Carol was the third to join and so is actor 3. Her removal takes her one object with
            // it and brings the count down to 2.
            Assert.Null(other.Client.CurrentRoom!.GetPlayer(3));
            Assert.Single(other.DestroyedObjects);
            Assert.Equal(2, other.Client.CurrentRoom.PlayerCount);
        }
        // The same client that was refused now gets in, which shows that the seat was really
        // released.
        Pump.Join(dave, "den", all);
        Pump.Until(() => Listed(watcher, "den")?.PlayerCount == 3, "dave counted", all);
    }

    [Theory]
    [InlineData(TransportProtocol.Udp, true)]
    [InlineData(TransportProtocol.Tcp, true)]
    [InlineData(TransportProtocol.Udp, false)]
    [InlineData(TransportProtocol.Tcp, false)]
    public void A_participant_coming_back_is_shown_once(TransportProtocol protocol, bool rejoin)
    {
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Options(4), "den");
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "den", a);
        b.Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0);
        Pump.Until(() => a.Instantiated.Count == 1, "bob's record seen", a, b);

        b.Client.DisconnectPeer();
        // Only alice is pumped, since bob's first connection is gone; she must see him inactive
        // before he returns.
        Pump.Until(() => a.Log.Contains("left 2 inactive"), "bob inactive", [a], 15000);
        using var back = Pump.Connected(server, protocol, "bob");
        back.ClearJoinResult();
        // Both ways back use a new connection under the same user id: a rejoin asks for the held
        // seat, a plain join for a new one.
        Assert.True(rejoin ? back.Client.RejoinRoom("den") : back.Client.JoinRoom("den"));
        Pump.Until(() => back.Joined, "bob back", a, back);
        // Gives late events time to arrive, so that a second bob turning up after the join would
        // be caught below.
        Pump.For(300, a, back);

        // Players can be matched by UserId here because the options publish it.
        var bobs = a.Client.CurrentRoom!.Players.Values.Where(p => p.UserId == "bob").ToArray();
        var shown = Assert.Single(bobs);
        Assert.False(shown.IsInactive);
        Assert.Equal(back.Client.LocalPlayer!.ActorNumber, shown.ActorNumber);
        // a rejoin takes the same actor and keeps its record; a fresh join replaces both
        Assert.Equal(rejoin ? 2 : 3, shown.ActorNumber);
        // Subtracts the destroyed objects from those alice has seen: one is left after a rejoin,
        // none after a fresh join.
        Assert.Equal(rejoin ? 1 : 0, a.Instantiated.Except(a.DestroyedObjects).Count());
        Assert.Equal(2, a.Client.CurrentRoom.PlayerCount);
    }

    [Theory]
    [InlineData(TransportProtocol.Udp, 1)]
    [InlineData(TransportProtocol.Tcp, 3)]
    [InlineData(TransportProtocol.Udp, 4)]
    public void A_room_of_n_admits_exactly_n_of_many_joining_at_once(TransportProtocol protocol, byte n)
    {
        using var server = new TestServer();
        using var owner = Pump.InNewRoom(server, protocol, "owner", Options(n), "den");
        // All five are connected beforehand, so the join requests alone compete for the places.
        var joiners = Enumerable.Range(0, 5).Select(i => Pump.Connected(server, protocol, $"joiner{i}")).ToArray();
        try
        {
            foreach (var j in joiners)
                Assert.True(j.Client.JoinRoom("den"));
            Pump.Until(() => joiners.All(j => j.Joined || j.JoinFailure is not null), "every join answered", [owner, .. joiners]);
            // The owner takes one place, so of the five joiners none gets in for n = 1, two for n
            // = 3 and three for n = 4.
            Assert.Equal(n - 1, joiners.Count(j => j.Joined));
            Assert.All(joiners.Where(j => !j.Joined), j => Assert.Equal(ErrorCode.RoomFull, j.JoinFailure!.Value.Code));
            Pump.Until(() => owner.Client.CurrentRoom!.PlayerCount == n, "the room holds n", [owner, .. joiners]);
        }
        finally
        {
            foreach (var j in joiners)
                j.Dispose();
        }
    }

    [Theory]
    [InlineData(TransportProtocol.Udp, 4)]
    [InlineData(TransportProtocol.Tcp, 4)]
    [InlineData(TransportProtocol.Udp, 6)]
    [InlineData(TransportProtocol.Tcp, 1)]
    public void Twenty_join_or_create_at_once_fill_rooms_together(TransportProtocol protocol, byte size)
    {
        const int people = 20;
        using var server = new TestServer();
        // Users with even numbers start in the lobby and the others do not, so both starting
        // states are mixed in one run.
        var clients = Enumerable.Range(0, people).Select(i => Pump.Connected(server, protocol, $"user{i:D2}", lobby: i % 2 == 0)).ToArray();
        try
        {
            // The requests go out back to back, so some clients ask while rooms are still being
            // made for others. Each passes its own display name, which later identifies the
            // creator.
            for (var i = 0; i < people; i++)
                Assert.True(clients[i].Client.JoinOrCreateRandomRoom(Options(size, $"Room of user{i:D2}")));
            Pump.Until(() => clients.All(c => c.Joined || c.JoinFailure is not null), "every join answered", clients, 20000);
            Assert.All(clients, c => Assert.True(c.Joined, $"{c.UserId}: {c.JoinFailure}"));

            var rooms = clients.GroupBy(c => c.Client.CurrentRoom!.Name).ToArray();
            // This division rounds up: 20 people need 23 / 4 = 5 rooms of 4, 25 / 6 = 4 rooms of
            // 6, or 20 rooms of 1. A higher count would mean that somebody made a room while
            // places were free elsewhere.
            Assert.Equal((people + size - 1) / size, rooms.Length);
            // For size 6 the rooms must hold 6, 6, 6 and 2.
            Assert.True(rooms.Count(r => r.Count() < size) <= 1, "only the last room may have free places");
            foreach (var room in rooms)
            {
                // each room was made by one of its members, with that member's options
                var creator = Assert.Single(room, c => c.Created == 1);
                // Being actor 1 means that the creator entered before everybody who found the
                // room.
                Assert.Equal(1, creator.Client.LocalPlayer!.ActorNumber);
                var current = creator.Client.CurrentRoom!;
                Assert.Equal((size, "Room of " + creator.UserId), (current.MaxPlayers, current.CustomProperties["n"]));
                // The other members also sent options, but those apply only to a room they would
                // have made, so all must see the creator's name.
                Assert.All(room, c => Assert.Equal("Room of " + creator.UserId, c.Client.CurrentRoom!.CustomProperties["n"]));
            }
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// Pairs both protocols with both situations, four cases in all; the string selects the branch
    /// taken in the test below.
    /// </summary>
    public static TheoryData<TransportProtocol, string> Vanished()
    {
        var data = new TheoryData<TransportProtocol, string>();
        foreach (var protocol in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
        {
            data.Add(protocol, "filled");
            data.Add(protocol, "closed");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Vanished))]
    public void A_listed_room_that_just_filled_or_closed_refuses_a_join_by_name_and_a_join_or_create_makes_a_new_one(TransportProtocol protocol, string situation)
    {
        using var server = new TestServer();
        using var c = Pump.Connected(server, protocol, "carol");
        // Two places let bob alone fill the room, and an empty time to live of 0 makes it vanish
        // once alice has left.
        using var a = Pump.InNewRoom(server, protocol, "alice", Options(2, emptyTtl: 0), "den");
        Pump.Until(() => Listed(c, "den")?.PlayerCount == 1, "den listed with a free place", c, a);
        using var b = Pump.Connected(server, protocol, "bob");
        if (situation == "filled")
        {
            Pump.Join(b, "den", a);
        }
        else
        {
            // Leaving for good gives up the seat; an inactive alice could hold it for 1500 ms, and
            // den might still exist when carol tries.
            Assert.True(a.Client.LeaveRoom(becomeInactive: false));
            Pump.Until(() => a.Client.State == ClientState.ConnectedToMaster, "alice out", a);
            // the room goes with its last participant; carol has not looked at the list since
        }
        // Carol is not pumped here or in either branch above, so she asks for den on the strength
        // of a list that may still show a free place.
        Pump.For(300, a, b);

        Assert.True(c.Client.JoinRoom("den"));
        Pump.Until(() => c.JoinFailure is not null || c.Joined, "carol's join answered", c, a, b);
        Assert.Equal(situation == "filled" ? (ErrorCode.RoomFull, "Room is full.") : (ErrorCode.RoomNotFound, "Room does not exist."), c.JoinFailure!.Value);
        // A refused join puts her back in the lobby, from where she can try again.
        Assert.Equal(ClientState.JoinedLobby, c.Client.State);

        // The earlier failure would otherwise satisfy the next wait at once.
        c.ClearJoinResult();
        Assert.True(c.Client.JoinOrCreateRandomRoom(Options(2, "Room of carol")));
        Pump.Until(() => c.Joined || c.JoinFailure is not null, "carol's join-or-create answered", c, a, b);
        Assert.True(c.Joined, $"{c.JoinFailure}");
        // One creation and her own display name show that carol got a new room and not somebody
        // else's.
        Assert.Equal((1, "Room of carol"), (c.Created, c.Client.CurrentRoom!.CustomProperties["n"]));
        Assert.NotEqual("den", c.Client.CurrentRoom.Name);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_room_made_by_join_or_create_counts_against_the_rooms_a_user_may_hold(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxRoomsPerUser = 1);
        server.Log.ExpectLog("holds 1 rooms");
        using var m = Pump.Connected(server, protocol, "mallory");
        // One place, and 60 s of life when empty, so the room outlasts mallory's departures and
        // keeps counting as hers.
        var lasting = Options(1, "Room of mallory", emptyTtl: 60_000);
        Assert.True(m.Client.JoinOrCreateRandomRoom(lasting));
        Pump.Until(() => m.Joined, "the first room", m);
        Assert.Equal(1, m.Created);
        Assert.True(m.Client.LeaveRoom(becomeInactive: false));
        Pump.Until(() => m.Client.State == ClientState.ConnectedToMaster, "left", m);

        // the own empty room is open again, so a join-or-create takes it instead of making another
        m.ClearJoinResult();
        Assert.True(m.Client.JoinOrCreateRandomRoom(lasting));
        Pump.Until(() => m.Joined || m.JoinFailure is not null, "joined again", m);
        Assert.True(m.Joined);
        // Created is a running count, so staying at 1 means that the second call made no room.
        Assert.Equal(1, m.Created);

        // with that room full, the next one would be a second: refused, as a failed join
        using var b = Pump.Connected(server, protocol, "bob");
        m.ClearJoinResult();
        Assert.True(m.Client.LeaveRoom(becomeInactive: false));
        Pump.Until(() => m.Client.State == ClientState.ConnectedToMaster, "left again", m);
        Assert.True(b.Client.JoinOrCreateRandomRoom(Options(1, "Room of bob")));
        Pump.Until(() => b.Joined, "bob in mallory's room", b, m);
        // Bob took the only place in mallory's room without creating one, so her allowance of one
        // room is still used up.
        Assert.Equal(0, b.Created);
        Assert.True(m.Client.JoinOrCreateRandomRoom(lasting));
        Pump.Until(() => m.JoinFailure is not null || m.Joined, "refused", m, b);
        // Mallory's own room is full and a second is not allowed, so the request can neither join
        // nor create.
        Assert.Equal(ErrorCode.ServerBusy, m.JoinFailure!.Value.Code);
        // The refusal costs her the join but not the connection.
        Assert.Equal(ClientState.ConnectedToMaster, m.Client.State);
    }
}
