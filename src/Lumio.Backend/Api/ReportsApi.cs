/*
 * Takes in analytics events and feedback from signed-in players and lets operators read them back.
 * Both intake handlers run in the same order: validate the whole body, charge the daily quotas of
 * the user and of the network address, then store. The two admin routes sit outside the ticketed
 * group and ask for an admin key instead, so they take the title from the query rather than from a
 * caller. Validation collects its findings in one Validator, so an answer can name several bad
 * fields at once.
 */
using System.Globalization;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;
using Lumio.Backend.Hosting;
using Lumio.Backend.Security;
using Lumio.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumio.Backend.Api;

/// <summary>What clients report: analytics events and feedback entries, kept for the operators.</summary>
public static class ReportsApi
{
    /// <summary>
    /// The first three limits come from ReportLimits; message length and label count are set here,
    /// and MaxLabels also caps the custom pairs of a feedback entry.
    /// </summary>
    public const int MaxEvents = ReportLimits.MaxEvents, MaxParameters = ReportLimits.MaxParameters,
        MaxParameterLength = ReportLimits.MaxParameterLength, MaxMessageLength = 4000, MaxLabels = 20;

    public static IEndpointRouteBuilder MapReportsApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/api").RequireTicket();
        group.MapPost("/analytics/events", Events);
        group.MapPost("/feedback", Feedback);
        app.MapGet("/api/admin/feedback", List).RequireAdminKey();
        app.MapGet("/api/admin/analytics/counts", Counts).RequireAdminKey();
        return app;
    }

    private static async Task<IResult> Events(AnalyticsEventsRequest request, HttpContext http, IBackendStore store, DailyQuotas quotas,
        BackendOptions options, CancellationToken ct)
    {
        var v = new Validator()
            .Check(request.Events.Count > 0, "events", "at least one event")
            .Check(request.Events.Count <= MaxEvents, "events", $"at most {MaxEvents} events per request");
        // The cap bounds the work on an oversized list. Such a request has already failed the
        // count check above, so the entries left unchecked are not stored.
        for (var i = 0; i < Math.Min(request.Events.Count, MaxEvents); i++)
        {
            var e = request.Events[i];
            v.Key(e.Name, $"events[{i}].name");
            Pairs(v, e.Parameters, $"events[{i}].parameters", MaxParameters);
        }
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        var caller = http.Caller();
        // Charged after validation, so a refused body costs nothing, and by event count rather
        // than per request: a batch of 30 asks for 30 from the user's allowance and 30 from the
        // address's.
        if (!quotas.TryTake(request.Events.Count, ("events-user:" + caller.UserId, options.AnalyticsEventsPerUserPerDay),
                ("events-address:" + Address(http), options.AnalyticsEventsPerAddressPerDay)))
            return QuotaExceeded(http, quotas, "analytics events");
        await store.AddAnalyticsEventsAsync(caller.TitleId, caller.UserId, request.Events, ct);
        return Results.Json(new AnalyticsEventsResult(request.Events.Count), BackendJson.Options);
    }

    private static async Task<IResult> Feedback(FeedbackRequest request, HttpContext http, IBackendStore store, DailyQuotas quotas,
        BackendOptions options, CancellationToken ct)
    {
        // The checks do not stop at the first failure; later ones still run and add their own
        // details.
        var v = new Validator()
            .Check(!string.IsNullOrWhiteSpace(request.Message), "message", "is required")
            .Check(request.Message.Length <= MaxMessageLength, "message", $"must be at most {MaxMessageLength} characters")
            .Check((request.Labels?.Count ?? 0) <= MaxLabels, "labels", $"at most {MaxLabels} labels");
        foreach (var label in (request.Labels ?? []).Take(MaxLabels))
            v.Text(label, "labels", Validator.MaxKeyLength);
        Pairs(v, request.Custom, "custom", MaxLabels);
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        var caller = http.Caller();
        // One entry costs 1 against both counters. The key prefixes differ from those of the
        // events, so feedback and analytics do not use up each other's allowance.
        if (!quotas.TryTake(1, ("feedback-user:" + caller.UserId, options.FeedbackPerUserPerDay),
                ("feedback-address:" + Address(http), options.FeedbackPerAddressPerDay)))
            return QuotaExceeded(http, quotas, "feedback entries");
        return Results.Json(new FeedbackResult(await store.AddFeedbackAsync(caller.TitleId, caller.UserId, request, ct)), BackendJson.Options);
    }

    private static async Task<IResult> List(string? titleId, int? limit, IBackendStore store, CancellationToken ct)
    {
        // The parameter is nullable so that a missing title reaches the validator and is reported
        // as a field error; the titleId! below relies on that. A missing limit passes and becomes
        // 100, while 0 and 1001 are refused rather than clamped.
        var v = new Validator().Key(titleId, "titleId").Check(limit is null or (>= 1 and <= 1000), "limit", "must be between 1 and 1000");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        return Results.Json(new FeedbackListResult(await store.GetFeedbackAsync(titleId!, limit ?? 100, ct)), BackendJson.Options);
    }

    /// <summary>Events per name since a time (the last day when not given), for the operators' overview.</summary>
    private static async Task<IResult> Counts(string? titleId, DateTimeOffset? since, int? limit, IBackendStore store, CancellationToken ct)
    {
        var v = new Validator().Key(titleId, "titleId").Check(limit is null or (>= 1 and <= 1000), "limit", "must be between 1 and 1000");
        if (!v.Ok)
            return ApiResults.Invalid(v.Details);
        // The default is 24 hours back from now, not the start of the day. The answer repeats this
        // time so the reader knows which span the counts cover.
        var from = since ?? DateTimeOffset.UtcNow.AddDays(-1);
        return Results.Json(new AnalyticsCountsResult(from, await store.CountAnalyticsEventsAsync(titleId!, from, limit ?? 100, ct)), BackendJson.Options);
    }

    /// <summary>
    /// Requests without a remote address all get "-" and therefore share one address quota.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "-";

    private static IResult QuotaExceeded(HttpContext http, DailyQuotas quotas, string what)
    {
        // Rounded up to whole seconds, so 59.2 becomes 60 and a client that obeys the header does
        // not come back just before the reset.
        http.Response.Headers.RetryAfter = ((long)Math.Ceiling(quotas.UntilNextDay.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ApiResults.Error(StatusCodes.Status429TooManyRequests, $"Too many {what} today. Please try again tomorrow.", "QuotaExceeded");
    }

    private static void Pairs(Validator v, Dictionary<string, string>? pairs, string field, int max)
    {
        // Absent pairs are allowed and add no findings. Otherwise the count is checked first and
        // at most max entries are examined, each value reported under a path such as
        // events[0].parameters.level.
        if (pairs is null)
            return;
        v.Check(pairs.Count <= max, field, $"at most {max} entries");
        foreach (var (key, value) in pairs.Take(max))
        {
            v.Key(key, field).Value(value, field + "." + key, MaxParameterLength);
        }
    }
}
