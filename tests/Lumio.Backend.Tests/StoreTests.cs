/*
 * Exercises the stores directly, without a server, where calls overlap or two stores live in one
 * process. Two tests start many writes or logins at once and then check each result and the stored
 * rows. The third counts open file handles before and after one SQLite store is disposed; it reads
 * /proc/self/fd, so it needs Linux.
 */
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

        // ToList starts all the writes before any is awaited, so they overlap. Values cycle from
        // 0001 to 0006: user 7 gets 0002, since 7 % 6 + 1 = 2.
        var writes = users.Select((u, i) => store.UpdateUserDataAsync(u, new Dictionary<string, string> { ["Avatar"] = "000" + (i % 6 + 1) }, [], UserDataPermission.Public, 10)).ToList();
        // Eleven keys against a limit of 10 must fail, and for a user who also has a valid write
        // under way.
        var tooMany = store.UpdateUserDataAsync(users[0], Enumerable.Range(0, 11).ToDictionary(i => "k" + i, _ => "v"), [], UserDataPermission.Private, 10);

        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<StoreLimitException>(() => tooMany);
        for (var i = 0; i < users.Count; i++)
        {
            var data = await store.GetUserDataAsync(users[i], true, null);
            // A single entry also proves that none of the refused keys k0 to k10 was left behind
            // for the first user.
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
        // Exactly one of the twelve calls may report that it created the account; the others must
        // find it.
        Assert.Single(logins, l => l!.Value.Created);
    }

    [Fact]
    public async Task Stopping_one_SQLite_store_closes_its_own_file_and_leaves_the_other_stores_open()
    {
        await using var keptDb = await TestDatabase.CreateAsync(Providers.Sqlite);
        await using var kept = await keptDb.OpenStoreAsync();
        await using var stoppedDb = await TestDatabase.CreateAsync(Providers.Sqlite);
        var stopped = await stoppedDb.OpenStoreAsync();
        // These lookups make each store open a connection, which then stays in its pool.
        Assert.False(await kept.UserExistsAsync("t", "nobody"));
        Assert.False(await stopped.UserExistsAsync("t", "nobody"));
        // Without this precondition, the later check for zero handles could pass without proving
        // anything.
        Assert.True(OpenHandles(keptDb) > 0 && OpenHandles(stoppedDb) > 0, "the stores keep no pooled connection");

        await stopped.DisposeAsync();

        Assert.Equal(0, OpenHandles(stoppedDb));
        Assert.True(OpenHandles(keptDb) > 0, "stopping one store closed the pooled connections of another");
        Assert.False(await kept.UserExistsAsync("t", "nobody"));
    }

    /// <summary>This process's open handles on the database's file.</summary>
    private static int OpenHandles(TestDatabase db)
    {
        // Link targets under /proc are absolute, so the path must be too. The match is exact, so
        // SQLite's side files, such as the -wal file, are not counted.
        var file = Path.GetFullPath(Path.Combine(db.DataDir, StoreFactory.DefaultFileName));
        return Directory.EnumerateFiles("/proc/self/fd").Count(fd => Target(fd) == file);
    }

    /// <summary>
    /// A descriptor can vanish between being listed and being read; null then matches no file.
    /// Sockets and pipes have targets that are not paths, so they do not match either.
    /// </summary>
    private static string? Target(string fd)
    {
        try
        {
            return new FileInfo(fd).LinkTarget;
        }
        catch (IOException)
        {
            return null; // closed by another thread meanwhile
        }
    }
}
