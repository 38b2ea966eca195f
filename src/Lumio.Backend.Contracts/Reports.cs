/*
 * Carries analytics events and feedback in, and an accepted count, a feedback id or the stored
 * feedback entries back.
 */
namespace Lumio.Backend.Contracts;

public sealed class AnalyticsEvent
{
    public required string Name { get; init; }
    public Dictionary<string, string>? Parameters { get; init; }
    /// <summary>When it happened on the client; the server's time when absent.</summary>
    public DateTimeOffset? Timestamp { get; init; }
}

public sealed class AnalyticsEventsRequest
{
    /// <summary>
    /// ReportLimits.MaxEvents is 50, so a client holding 120 events needs three requests.
    /// </summary>
    public required List<AnalyticsEvent> Events { get; init; }
}

public sealed record AnalyticsEventsResult(int Accepted);

public sealed class FeedbackRequest
{
    public required string Message { get; init; }
    public List<string>? Labels { get; init; }
    public Dictionary<string, string>? Custom { get; init; }
}

public sealed record FeedbackResult(string FeedbackId);

/// <summary>
/// Labels and Custom are non-null here but optional in FeedbackRequest, so absent ones have to
/// become empty collections before an entry is built.
/// </summary>
public sealed record FeedbackEntry(string FeedbackId, string UserId, string Message, IReadOnlyList<string> Labels,
    IReadOnlyDictionary<string, string> Custom, DateTimeOffset CreatedAt);

public sealed record FeedbackListResult(IReadOnlyList<FeedbackEntry> Entries);
