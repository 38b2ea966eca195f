/*
 * Covers feedback and analytics events from the sending client to the operator's view of them, and
 * the upgrade of an old database. The first three tests go through a running server: users report
 * with their session, and the lists and counts are read back with the admin key, which is refused
 * with 403 when wrong. The last test needs no server: it opens a store at the first schema
 * version, fills it, closes it, and reopens it with all migrations applied.
 */
using Lumio.Backend.Contracts;
using Lumio.Backend.Storage;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

public class ReportsTests
{
    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Feedback_is_kept_for_the_operators_and_events_are_accepted(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (client, login) = await server.SignInAsync("reporter");

        var accepted = await client.SendAnalyticsEventsAsync(
        [
            new AnalyticsEvent { Name = "JoinedRoom", Parameters = new() { ["room"] = "Garden" } },
            new AnalyticsEvent { Name = "LogError", Timestamp = DateTimeOffset.UtcNow.AddMinutes(-1) },
        ]);
        await client.SendFeedbackAsync(new FeedbackRequest { Message = "first", Labels = ["bug"] });
        await client.SendFeedbackAsync(new FeedbackRequest { Message = "second", Custom = new() { ["Version"] = "0.1.0" } });
        // The newest entry comes first, so index 0 is "second" and index 1 is "first" in the
        // checks below.
        var listed = (await client.GetFeedbackAsync(TestBackend.Title, server.Secrets.AdminKey)).Entries;

        Assert.Equal(2, accepted.Accepted);
        Assert.Equal(["second", "first"], listed.Select(e => e.Message));
        Assert.Equal(["bug"], listed[1].Labels);
        Assert.Equal("0.1.0", listed[0].Custom["Version"]);
        Assert.All(listed, e => Assert.Equal(login.UserId, e.UserId));
        await Expect.Failure(() => client.GetFeedbackAsync(TestBackend.Title, "not-the-key"), 403);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Operators_see_events_counted_per_name_for_their_title_only(string provider)
    {
        await using var server = await TestBackend.StartAsync(provider);
        var (alice, _) = await server.SignInAsync("alice");
        var (bob, _) = await server.SignInAsync("bob");
        // Set a few seconds back so that the events sent next surely fall inside the counted
        // period.
        var before = DateTimeOffset.UtcNow.AddSeconds(-5);

        await alice.SendAnalyticsEventsAsync([new AnalyticsEvent { Name = "OpenDialog" }, new AnalyticsEvent { Name = "LogError" }]);
        await bob.SendAnalyticsEventsAsync([new AnalyticsEvent { Name = "OpenDialog" }, new AnalyticsEvent { Name = "OpenDialog" }]);
        var counts = (await alice.GetAnalyticsCountsAsync(TestBackend.Title, server.Secrets.AdminKey, before)).Counts;
        // A start time in the future leaves out the events just sent, which shows that the time
        // filter is applied.
        var later = (await alice.GetAnalyticsCountsAsync(TestBackend.Title, server.Secrets.AdminKey, DateTimeOffset.UtcNow.AddMinutes(5))).Counts;
        // No start time is given, so only the title can be the reason for an empty result.
        var otherTitle = (await alice.GetAnalyticsCountsAsync("another-title", server.Secrets.AdminKey)).Counts;

        // OpenDialog adds up over both users, 1 + 2 = 3. The comparison includes order, so the
        // larger count must come first, although LogError sorts before it by name.
        Assert.Equal([new AnalyticsEventCount("OpenDialog", 3), new AnalyticsEventCount("LogError", 1)], counts);
        Assert.Empty(later);
        Assert.Empty(otherTitle);
        await Expect.Failure(() => alice.GetAnalyticsCountsAsync(TestBackend.Title, "not-the-key"), 403);
    }

    [Fact]
    public async Task Bad_reports_are_refused_with_the_field()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite);
        var (client, _) = await server.SignInAsync("noisy");

        // Spaces and a semicolon make the name invalid. The error key carries the event's index in
        // the batch, here events[0].name, so a sender can find the bad one.
        var badName = await Expect.Failure(() => client.SendAnalyticsEventsAsync([new AnalyticsEvent { Name = "no spaces; please" }]), 400);
        var none = await Expect.Failure(() => client.SendAnalyticsEventsAsync([]), 400);
        // Two spaces are not empty, so this shows that whitespace alone does not count as a
        // message.
        var blank = await Expect.Failure(() => client.SendFeedbackAsync(new FeedbackRequest { Message = "  " }), 400);

        Assert.Contains("events[0].name", badName.Error.Details!.Keys);
        Assert.Contains("events", none.Error.Details!.Keys);
        Assert.Contains("message", blank.Error.Details!.Keys);
        Assert.Empty((await client.GetFeedbackAsync(TestBackend.Title, server.Secrets.AdminKey)).Entries);
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task A_database_of_the_first_schema_is_upgraded_with_its_data(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        string userId;
        // The concrete type is needed to pass a target version to MigrateAsync. The inner scope
        // disposes this store before the upgraded one opens the same database.
        await using (var old = (SqlStore)StoreFactory.Create(db.Database, db.DataDir))
        {
            await old.MigrateAsync(1, default);
            userId = "00000000000000AA";
            // Written by SQL with a fixed id, naming only columns that the first schema must
            // already have.
            await db.QueryAsync($"INSERT INTO users (id, title_id, custom_id, created_at) VALUES ('{userId}', 't', 'veteran', 0)");
            await old.UpdateUserDataAsync(userId, new Dictionary<string, string> { ["Avatar"] = "0002" }, [], UserDataPermission.Public, 10);
        }

        // Opening applies the remaining migrations to a database that already holds a user and
        // their data.
        await using var store = await db.OpenStoreAsync();
        // Writing for the old user checks that the upgraded schema accepts new rows as well as
        // keeping the earlier ones.
        var id = await store.AddFeedbackAsync("t", userId, new FeedbackRequest { Message = "still here" });

        Assert.Equal("0002", (await store.GetUserDataAsync(userId, false, null))["Avatar"].Value);
        Assert.Equal(id, Assert.Single(await store.GetFeedbackAsync("t", 10)).FeedbackId);
    }
}
