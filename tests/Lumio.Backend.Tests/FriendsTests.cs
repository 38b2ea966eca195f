/*
 * Drives the friend list through signed-in clients, on each database provider. One test follows
 * the normal path of adding, listing and removing; the other collects the refusals and checks that
 * they leave the list as it was. Friends are addressed by the user id returned at sign-in, so each
 * person signs in before being added.
 */
using Lumio.Backend.Tests.Support;
using Xunit.Abstractions;

namespace Lumio.Backend.Tests;

public class FriendsTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Friends_are_added_listed_with_profiles_and_removed(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider, output: output);
        var (alice, aliceLogin) = await server.SignInAsync("alice");
        var (bob, bobLogin) = await server.SignInAsync("bob", "FR");
        var (_, carolLogin) = await server.SignInAsync("carol");
        await bob.UpdateDisplayNameAsync("Bobby");

        await alice.AddFriendAsync(bobLogin.UserId);
        await alice.AddFriendAsync(carolLogin.UserId);
        var friends = (await alice.GetFriendsListAsync()).Friends;

        // The list comes back in the order the friends were added, which also makes friends[0]
        // below certain to be Bob.
        Assert.Equal([bobLogin.UserId, carolLogin.UserId], friends.Select(f => f.FriendUserId));
        Assert.Equal("Bobby", friends[0].Profile!.DisplayName);
        Assert.Equal("FR", friends[0].Profile!.Locations![0].CountryCode);
        Assert.Empty((await bob.GetFriendsListAsync()).Friends); // friendship is one-way

        await alice.RemoveFriendAsync(bobLogin.UserId);
        Assert.Equal([carolLogin.UserId], (await alice.GetFriendsListAsync()).Friends.Select(f => f.FriendUserId));
        // A second removal is an error, not a silent success.
        await Expect.Failure(() => alice.RemoveFriendAsync(bobLogin.UserId), 404);
        Assert.NotEqual(aliceLogin.UserId, bobLogin.UserId);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Adding_oneself_an_unknown_user_or_a_friend_twice_fails_readably(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider, output: output);
        var (alice, aliceLogin) = await server.SignInAsync("alice");
        var (_, bobLogin) = await server.SignInAsync("bob");
        await alice.AddFriendAsync(bobLogin.UserId);

        var self = await Expect.Failure(() => alice.AddFriendAsync(aliceLogin.UserId), 400);
        // An id that no sign-in in this test returned.
        var unknown = await Expect.Failure(() => alice.AddFriendAsync("0123456789ABCDEF"), 404);
        var twice = await Expect.Failure(() => alice.AddFriendAsync(bobLogin.UserId), 409);

        // The codes are compared in the order of the calls, so each one is tied to its own status:
        // 400, 404, 409.
        Assert.Equal(["SelfFriend", "UserNotFound", "AlreadyFriend"], new[] { self, unknown, twice }.Select(e => e.Error.Error));
        Assert.All(new[] { self, unknown, twice }, e => Assert.Contains("friendUserId", e.Error.Details!.Keys));
        // Only Bob, added before the refused calls, is on the list.
        Assert.Single((await alice.GetFriendsListAsync()).Friends);
    }
}
