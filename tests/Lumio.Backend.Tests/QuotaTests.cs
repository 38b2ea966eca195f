/*
 * Checks the limits on what users may report, at three levels. Two tests send events and feedback
 * to a running server with tiny allowances and expect 429 once these are used up. One drives
 * DailyQuotas directly with a hand-set clock to cross midnight. The last works on the store alone,
 * ageing rows by SQL before it deletes by cutoff.
 */
using Lumio.Backend.Contracts;
using Lumio.Backend.Hosting;
using Lumio.Backend.Tests.Support;

namespace Lumio.Backend.Tests;

/// <summary>One sender cannot fill the reports tables: daily allowances per user and per address, and a retention time.</summary>
public class QuotaTests
{
    /// <summary>
    /// Names run from E0 to E(n-1); the retention test relies on them to tell its two events apart.
    /// </summary>
    private static AnalyticsEvent[] Events(int n) => [.. Enumerable.Range(0, n).Select(i => new AnalyticsEvent { Name = "E" + i })];

    [Fact]
    public async Task Analytics_events_stop_at_the_users_and_the_addresss_daily_allowance()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite, o =>
        {
            // Two users at 3 each could send 6, more than the address's 5, so the second user
            // meets the address limit before their own.
            o.AnalyticsEventsPerUserPerDay = 3;
            o.AnalyticsEventsPerAddressPerDay = 5;
        });
        var (first, _) = await server.SignInAsync("first-reporter");
        var (second, _) = await server.SignInAsync("second-reporter");

        await first.SendAnalyticsEventsAsync(Events(2));
        // The first user has used 2 of 3, so 2 more would make 4 and the whole batch is refused.
        var overUser = await Expect.Failure(() => first.SendAnalyticsEventsAsync(Events(2)), 429);
        await first.SendAnalyticsEventsAsync(Events(1)); // a refused request used up nothing
        await second.SendAnalyticsEventsAsync(Events(2));
        // The second user has used only 2 of 3, but the address stands at 3 + 2 = 5, so only the
        // address limit can refuse this one.
        var overAddress = await Expect.Failure(() => second.SendAnalyticsEventsAsync(Events(1)), 429);

        Assert.Equal("QuotaExceeded", overUser.Error.Error);
        Assert.Equal("QuotaExceeded", overAddress.Error.Error);
        Assert.Equal(["5"], await server.Db.QueryAsync("SELECT COUNT(*) FROM analytics_events"));
    }

    [Fact]
    public async Task Feedback_stops_at_the_daily_allowance_with_a_retry_time()
    {
        await using var server = await TestBackend.StartAsync(Providers.Sqlite, o => o.FeedbackPerUserPerDay = 1);
        var (client, _) = await server.SignInAsync("feedback-once");
        await client.SendFeedbackAsync(new FeedbackRequest { Message = "one" });
        // A plain HTTP client is used because the test reads the Retry-After header from the
        // response itself.
        using var http = server.NewHttp();
        http.DefaultRequestHeaders.Add(BackendWire.TicketHeader, client.SessionTicket);

        var response = await http.PostAsync("api/feedback", System.Net.Http.Json.JsonContent.Create(new FeedbackRequest { Message = "two" }, options: BackendJson.Options));

        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, response.StatusCode);
        var retry = response.Headers.RetryAfter!.Delta!.Value;
        Assert.InRange(retry, TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        Assert.Single((await client.GetFeedbackAsync(TestBackend.Title, server.Secrets.AdminKey)).Entries);
    }

    [Fact]
    public void A_new_day_starts_every_allowance_afresh()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 23, 59, 0, TimeSpan.Zero));
        var quotas = new DailyQuotas(clock);

        // The tuple holds a key and its limit: taking 2 of 2 succeeds and fills it, so even 1 more
        // is refused.
        Assert.True(quotas.TryTake(2, ("u", 2)));
        Assert.False(quotas.TryTake(1, ("u", 2)));
        Assert.Equal(TimeSpan.FromMinutes(1), quotas.UntilNextDay);
        // Moves the clock from 23:59 to exactly 00:00 UTC, the first instant at which the
        // allowance must be whole again.
        clock.Now = clock.Now.AddMinutes(1);
        Assert.True(quotas.TryTake(2, ("u", 2)));
    }

    [Theory]
    [InlineData(Providers.Sqlite)]
    [PostgresData]
    public async Task Reports_older_than_their_retention_are_removed(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var store = await db.OpenStoreAsync();
        var user = (await store.LoginCustomIdAsync("t", "keeper", true, null))!.Value.UserId;
        await store.AddAnalyticsEventsAsync("t", user, Events(2));
        await store.AddFeedbackAsync("t", user, new FeedbackRequest { Message = "old" });
        // 100 days lies past the 90-day cutoff used for events but within the 365-day one used
        // first for feedback.
        var old = DateTimeOffset.UtcNow.AddDays(-100).ToUnixTimeMilliseconds();
        await db.QueryAsync($"UPDATE analytics_events SET received_at = {old} WHERE name = 'E0'");
        await db.QueryAsync($"UPDATE feedback SET created_at = {old}");
        // Added after the update above, which has no WHERE clause and would otherwise age this row
        // too.
        await store.AddFeedbackAsync("t", user, new FeedbackRequest { Message = "new" });

        var now = DateTimeOffset.UtcNow;
        // The first cutoff applies to events and the second to feedback: E0 goes, while both
        // feedback entries stay.
        await store.DeleteReportsBeforeAsync(now.AddDays(-90), now.AddDays(-365));
        Assert.Equal(["E1"], await db.QueryAsync("SELECT name FROM analytics_events"));
        Assert.Equal(2, (await store.GetFeedbackAsync("t", 10)).Count);

        await store.DeleteReportsBeforeAsync(now.AddDays(-90), now.AddDays(-30));
        Assert.Equal("new", Assert.Single(await store.GetFeedbackAsync("t", 10)).Message);
    }

    /// <summary>
    /// Only the UTC time is replaced; timers and timestamps taken from this provider would still
    /// follow the real clock.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
