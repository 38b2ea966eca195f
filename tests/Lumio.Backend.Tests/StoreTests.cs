using Lumio.Backend.Contracts;
using Lumio.Backend.Storage;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

/// <summary>Concurrency of the stores: writes that run together must neither merge their failures nor split accounts.</summary>
public class StoreTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task A_failing_write_among_concurrent_ones_undoes_only_itself(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var store = await db.OpenStoreAsync();
        var users = new List<string>();
        for (var i = 0; i < 16; i++)
            users.Add((await store.LoginCustomIdAsync("t", "u" + i, true, null))!.Value.UserId);

        var writes = users.Select((u, i) => store.UpdateUserDataAsync(u, new Dictionary<string, string> { ["Avatar"] = "000" + (i % 6 + 1) }, [], UserDataPermission.Public, 10)).ToList();
        var tooMany = store.UpdateUserDataAsync(users[0], Enumerable.Range(0, 11).ToDictionary(i => "k" + i, _ => "v"), [], UserDataPermission.Private, 10);

        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<StoreLimitException>(() => tooMany);
        for (var i = 0; i < users.Count; i++)
        {
            var data = await store.GetUserDataAsync(users[i], true, null);
            Assert.Equal("000" + (i % 6 + 1), Assert.Single(data).Value.Value);
        }
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Concurrent_first_logins_of_one_identifier_make_one_account(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var store = await db.OpenStoreAsync();

        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => store.LoginCustomIdAsync("t", "same-device", true, null)));

        Assert.Single(logins.Select(l => l!.Value.UserId).Distinct());
        Assert.Single(logins, l => l!.Value.Created);
    }
}
