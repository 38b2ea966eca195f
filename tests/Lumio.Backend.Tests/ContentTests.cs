/*
 * Follows title content (title data, news, catalogs and stores) from import to reading it back,
 * either directly on a store or through the server's admin call. An import must be repeatable,
 * must replace what the title had, and must change nothing when it is refused. ContentLoader
 * supplies the default content and reports inconsistent content by field.
 */
using System.Text.Json;
using Lumio.Backend.Content;
using Lumio.Backend.Contracts;
using Lumio.Backend.Storage;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class ContentTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Importing_twice_leaves_the_same_content(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var store = await db.OpenStoreAsync();
        await store.MigrateAsync(); // migrations run once
        var content = ContentLoader.LoadDefault();

        await store.ImportContentAsync(content);
        var first = await Snapshot(store);
        await store.ImportContentAsync(content);
        var second = await Snapshot(store);

        Assert.Equal(first, second);
        // Two empty snapshots would also be equal, so these ids prove that the import stored
        // something.
        Assert.Contains("\"0001\"", first, StringComparison.Ordinal);
        Assert.Contains("\"8001\"", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task An_import_replaces_the_title_content_whole(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (client, _) = await server.SignInAsync("reader");
        // Has no news and no Prop store, so the assertions below can tell a replacement from a
        // merge: under a merge, older news or title data would still be there.
        var replacement = new ContentFile
        {
            Titles =
            [
                new TitleContent
                {
                    TitleId = TestBackend.Title,
                    TitleData = new() { ["MinVersion"] = "9.0.0" },
                    Catalogs = [new CatalogContent { CatalogVersion = "1.01", Items = [new CatalogItem("0009", "Avatar", "Nine", null, "{\"Banned\":\"True\"}")] }],
                    Stores = [new StoreContent { StoreId = "Avatar", CatalogVersion = "1.01", DisplayName = "New avatars", Items = ["0009"] }],
                },
            ],
        };

        await client.ImportContentAsync(replacement, server.Secrets.AdminKey);

        // Compares the whole dictionary, so a key left over from the earlier content fails as much
        // as a wrong value.
        Assert.Equal(new Dictionary<string, string> { ["MinVersion"] = "9.0.0" }, (await client.GetTitleDataAsync()).Data);
        Assert.Empty((await client.GetTitleNewsAsync()).News);
        Assert.Equal(["0009"], (await client.GetCatalogItemsAsync("1.01")).Items.Select(i => i.ItemId));
        var store = await client.GetStoreItemsAsync("Avatar", "1.01");
        Assert.Equal(("New avatars", "0009"), (store.MarketingData.DisplayName, store.Items.Single().ItemId));
        await Expect.Failure(() => client.GetStoreItemsAsync("Prop", "1.01"), 404);
    }

    [Fact]
    public async Task Import_needs_the_admin_key_and_consistent_content()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, _) = await server.SignInAsync("operator");
        // The store points at catalog 1.01, but the title brings no catalogs, so its item cannot
        // be resolved.
        var broken = new ContentFile
        {
            Titles = [new TitleContent { TitleId = TestBackend.Title, Stores = [new StoreContent { StoreId = "Prop", CatalogVersion = "1.01", Items = ["8001"] }] }],
        };

        // Valid content with a wrong key, then broken content with the right key: each refusal can
        // have only one cause.
        await Expect.Failure(() => client.ImportContentAsync(ContentLoader.LoadDefault(), "wrong-key"), 403);
        var e = await Expect.Failure(() => client.ImportContentAsync(broken, server.Secrets.AdminKey), 400);

        Assert.Contains(e.Error.Details!.Keys, k => k.Contains("catalogVersion", StringComparison.Ordinal));
        // The default value is still served, so neither refused import touched the stored content.
        Assert.Equal("127.0.0.1", (await client.GetTitleDataAsync(["MasterServerIP"])).Data["MasterServerIP"]);
    }

    /// <summary>
    /// JSON can put a null into a collection whatever its declared element type, so each case hides
    /// one at a different depth. The expected path names list entries by index, catalogs by version
    /// and title data by key: a null item in catalog 1.01 of the first title is reported as
    /// titles[0].catalogs.1.01.items.
    /// </summary>
    [Theory]
    [InlineData("{\"titles\": [null]}", "titles")]
    [InlineData("{\"titles\": [{\"titleId\": \"lumio\", \"news\": [null]}]}", "titles[0].news")]
    [InlineData("{\"titles\": [{\"titleId\": \"lumio\", \"catalogs\": [{\"catalogVersion\": \"1.01\", \"items\": [null]}]}]}", "titles[0].catalogs.1.01.items")]
    [InlineData("{\"titles\": [{\"titleId\": \"lumio\", \"titleData\": {\"MinVersion\": null}}]}", "titles[0].titleData.MinVersion")]
    public void Content_with_nulls_is_refused_by_field(string json, string field)
    {
        // Parse has to accept the null without throwing; it is Check that reports it.
        var content = ContentLoader.Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)));

        Assert.Contains(field, ContentLoader.Check(content).Keys);
    }

    [Fact]
    public async Task News_come_oldest_first_and_a_count_keeps_the_newest()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, _) = await server.SignInAsync("news-reader");

        var all = (await client.GetTitleNewsAsync()).News;
        var newest = (await client.GetTitleNewsAsync(2)).News;

        // With fewer than three entries, a count of two could return everything and prove nothing.
        Assert.True(all.Count >= 3);
        Assert.Equal(all.OrderBy(n => n.Timestamp), all);
        // For news A, B, C in order of time, a count of 2 must give B, C: the oldest entry is
        // dropped and the order stays oldest first.
        Assert.Equal(all.TakeLast(2), newest);
        // The body is itself a JSON document held as text, so it is parsed before its Content is
        // checked.
        Assert.All(all, n => Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(n.Body).RootElement.GetProperty("Content").GetString())));
    }

    /// <summary>
    /// Turns the title's stored content into one string, so that two states can be compared with a
    /// plain equality. Title data is sorted by key because a dictionary promises no order; news,
    /// catalog and stores keep the order the store returns, so a change of order there shows up as
    /// a difference.
    /// </summary>
    private static async Task<string> Snapshot(IBackendStore store)
    {
        var title = TestBackend.Title;
        return JsonSerializer.Serialize(new
        {
            data = (await store.GetTitleDataAsync(title)).OrderBy(kv => kv.Key, StringComparer.Ordinal),
            news = await store.GetNewsAsync(title, 100),
            catalog = await store.GetCatalogAsync(title, "1.01"),
            avatar = await store.GetStoreAsync(title, "Avatar", "1.01"),
            prop = await store.GetStoreAsync(title, "Prop", "1.01"),
        });
    }
}
