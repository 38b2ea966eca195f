/*
 * Checks what FindFriends reveals about other users. The server's Friends table says whom each
 * user counts as a friend, and the answer depends on the list of the user asked about, not on that
 * of the one asking. Clients are put in rooms or left in the lobby, ask, and are pumped until the
 * answers are in. The second test makes the lookup fail and expects the same answer as for a
 * stranger.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class FriendsTests
{
    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Friends_status_is_told_only_to_users_the_friend_counts_as_friends(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // Alice lists carol, so carol may see her. Bob lists nobody, and mallory's own list must
        // earn mallory nothing.
        server.Friends["alice"] = ["carol"];
        server.Friends["bob"] = [];
        server.Friends["mallory"] = ["alice", "bob"];
        using var a = Pump.InNewRoom(server, protocol, "alice", new RoomOptions { MaxPlayers = 6, IsVisible = false }, "secret");
        using var b = Pump.InNewRoom(server, protocol, "bob", new RoomOptions { MaxPlayers = 6 }, "open");
        using var carol = Pump.Connected(server, protocol, "carol");
        using var mallory = Pump.Connected(server, protocol, "mallory");
        TestClient[] all = [a, b, carol, mallory];

        Assert.True(carol.Client.FindFriends(["alice", "bob"]));
        Assert.True(mallory.Client.FindFriends(["alice", "bob", "nobody"]));
        Assert.True(a.Client.FindFriends(["alice"]));
        Pump.Until(() => carol.Friends is not null && mallory.Friends is not null && a.Friends is not null, "answers", all);
        // Answers follow the order of the ids asked. Bob is in a room but shows as offline, while
        // alice's room is named although it is not visible.
        Assert.Equal([new FriendInfo("alice", true, "secret"), new FriendInfo("bob", false, "")], carol.Friends!);
        // Everyone may ask about themselves, whoever their friends are.
        Assert.Equal([new FriendInfo("alice", true, "secret")], a.Friends!);
        // Mallory lists them as friends, but they do not list mallory: nothing about them, least of all the hidden room.
        Assert.Equal([new FriendInfo("alice", false, ""), new FriendInfo("bob", false, ""), new FriendInfo("nobody", false, "")], mallory.Friends!);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Friends_lists_that_cannot_be_read_report_nobody_online(TransportProtocol protocol)
    {
        // The lookup returns a failed task, as a broken store would.
        using var server = new TestServer(s => s.FriendIdsOf = (_, _) => Task.FromException<IReadOnlyList<string>>(new IOException("store down")));
        server.Log.ExpectLog("friends lists for");
        using var a = Pump.InNewRoom(server, protocol, "alice", new RoomOptions { MaxPlayers = 6 }, "den");
        using var carol = Pump.Connected(server, protocol, "carol");
        Assert.True(carol.Client.FindFriends(["alice"]));
        Pump.Until(() => carol.Friends is not null, "answer", a, carol);
        // Alice really is in a room. A failed lookup hides that and still gives an answer, so the
        // caller is not left waiting.
        Assert.Equal([new FriendInfo("alice", false, "")], carol.Friends!);
    }
}
