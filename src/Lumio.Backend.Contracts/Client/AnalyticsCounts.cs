namespace Lumio.Backend.Contracts;

/// <summary>How many events of one name a title received in the asked period.</summary>
public sealed record AnalyticsEventCount(string Name, long Count);

public sealed record AnalyticsCountsResult(DateTimeOffset Since, IReadOnlyList<AnalyticsEventCount> Counts);
