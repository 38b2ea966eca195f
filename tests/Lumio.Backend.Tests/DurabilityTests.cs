/*
 * Runs the server as a process of its own, kills it with no chance to shut down, and starts
 * another on the same database. The writes cover the account, display name, friend list and user
 * data, and each is awaited, so the client has the server's acknowledgement before the kill.
 */
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class DurabilityTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Acknowledged_writes_survive_a_killed_server(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        string userId, friendId;
        using (var server = await ServerProcess.StartAsync(db))
        {
            using var friend = new BackendClient(server.BaseAddress);
            friendId = (await friend.LoginWithCustomIdAsync(TestBackend.Login("friend"))).UserId;
            using var client = new BackendClient(server.BaseAddress);
            userId = (await client.LoginWithCustomIdAsync(TestBackend.Login("survivor"))).UserId;
            await client.UpdateDisplayNameAsync("Survivor");
            await client.AddFriendAsync(friendId);
            // Overwrites one key 40 times, so the final value shows how far the writes got: if the
            // last were lost, the restarted server would return 39.
            for (var i = 1; i <= 40; i++)
                await client.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["Counter"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
            server.Kill(); // right after the last acknowledgement
        }

        using (var restarted = await ServerProcess.StartAsync(db))
        {
            using var client = new BackendClient(restarted.BaseAddress);
            var login = await client.LoginWithCustomIdAsync(TestBackend.Login("survivor"));

            // Login may create accounts, so a lost one would be replaced silently; this flag and
            // the unchanged id rule that out.
            Assert.False(login.NewlyCreated);
            Assert.Equal(userId, login.UserId);
            Assert.Equal("40", (await client.GetUserDataAsync(userId)).Data["Counter"].Value);
            Assert.Equal("Survivor", (await client.GetPlayerProfileAsync(userId)).DisplayName);
            Assert.Equal([friendId], (await client.GetFriendsListAsync()).Friends.Select(f => f.FriendUserId));
        }
    }
}
