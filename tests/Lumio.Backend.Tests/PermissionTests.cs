/*
 * Tests who may read and change the key-value data that users store. Each test starts its own
 * server, signs users in and works through their clients, so the ticket behind a client decides
 * whose data a write reaches, while reads name the user they want. Results are compared from the
 * owner's side and from another user's side, and the tests run on both database providers.
 */
using System.Net;
using System.Net.Http.Json;
using Lumio.Backend.Contracts;
using Lumio.Backend.Security;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class PermissionTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Others_read_only_public_keys_and_cannot_write_anyones_data(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (alice, aliceLogin) = await server.SignInAsync("alice");
        var (bob, bobLogin) = await server.SignInAsync("bob");
        // Permission applies to a whole request, so one public and one private key take two
        // writes.
        await alice.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["Avatar"] = "0002" }, Permission = UserDataPermission.Public });
        await alice.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["FilterItem"] = "0003;" }, Permission = UserDataPermission.Private });

        var own = await alice.GetUserDataAsync(aliceLogin.UserId);
        var seenByBob = await bob.GetUserDataAsync(aliceLogin.UserId);
        // Combined info returns the same data by another route, so it has to apply the same
        // filter.
        var combinedByBob = await bob.GetCombinedInfoAsync(aliceLogin.UserId, new InfoRequest { GetUserData = true, GetPlayerProfile = true });

        Assert.Equal(["Avatar", "FilterItem"], own.Data.Keys.Order());
        Assert.Equal(UserDataPermission.Private, own.Data["FilterItem"].Permission);
        Assert.Equal(["Avatar"], seenByBob.Data.Keys);
        Assert.Equal(["Avatar"], combinedByBob.UserData!.Keys);
        Assert.Equal(aliceLogin.UserId, combinedByBob.PlayerProfile!.PlayerId);

        // no route writes another user's records: the user-addressed data path only reads
        using var http = server.NewHttp();
        // Written by hand because the typed client's update call takes no user id.
        using var write = new HttpRequestMessage(HttpMethod.Post, $"api/users/{aliceLogin.UserId}/data")
        {
            Content = JsonContent.Create(new { data = new { Avatar = "0006" }, permission = "Public" }),
        };
        // Bob's ticket is valid, so the refusal cannot be put down to a missing sign-in. 405 means
        // that the path exists but does not accept POST.
        write.Headers.Add(SessionTickets.Header, bob.SessionTicket);
        using var response = await http.SendAsync(write);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // Bob writes the same key under his own account. The two reads that follow show that
        // values are kept per user: Alice still has 0002 and Bob has 0005.
        await bob.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["Avatar"] = "0005" }, Permission = UserDataPermission.Public });

        Assert.Equal("0002", (await alice.GetUserDataAsync(aliceLogin.UserId)).Data["Avatar"].Value);
        Assert.Equal("0005", (await alice.GetUserDataAsync(bobLogin.UserId)).Data["Avatar"].Value);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Writes_replace_values_and_permissions_and_remove_keys(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (alice, login) = await server.SignInAsync("alice");
        var (bob, _) = await server.SignInAsync("bob");
        await alice.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["MutePlayer"] = "A;", ["Prop"] = "8001" }, Permission = UserDataPermission.Public });
        // One request replaces a value, removes a key and changes the permission. MutePlayer goes
        // from public "A;" to private "A;B;", and Prop disappears.
        await alice.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { ["MutePlayer"] = "A;B;" }, KeysToRemove = ["Prop"], Permission = UserDataPermission.Private });

        var own = await alice.GetUserDataAsync(login.UserId);
        Assert.Equal(["MutePlayer"], own.Data.Keys);
        Assert.Equal("A;B;", own.Data["MutePlayer"].Value);
        // Bob gets an empty result and not an error: the remaining key is now private and the
        // other is gone.
        Assert.Empty((await bob.GetUserDataAsync(login.UserId)).Data);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Unknown_users_are_reported_as_such(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (client, _) = await server.SignInAsync("curious");

        // The ids are a well-formed one that nobody has, a malformed one and a piece of SQL. They
        // all have to give the same 404, so a bad format is not reported differently, and the SQL
        // is treated as plain text.
        foreach (var id in new[] { "0123456789ABCDEF", "not-a-user", "'; DROP TABLE users;--" })
        {
            var e = await Expect.Failure(() => client.GetUserDataAsync(id), 404);
            Assert.Equal("UserNotFound", e.Error.Error);
            await Expect.Failure(() => client.GetPlayerProfileAsync(id), 404);
        }
    }
}
