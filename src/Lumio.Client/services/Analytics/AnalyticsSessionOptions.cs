namespace Analytics;

/// <summary>How the session is configured when it starts.</summary>
public sealed record AnalyticsSessionOptions(
    bool CrashReporting,
    string LogLevel,
    string AppVersion,
    bool PushMessaging,
    bool CountBackgroundSessions,
    bool ReportLocation);
