using Lumio.Backend.Contracts;
using Platform.Backend;

namespace Platform.Analytics;

/// <summary>Sends one batch; exactly one of the two callbacks runs, on the main thread.</summary>
public delegate void AnalyticsTransport(IReadOnlyList<AnalyticsEvent> batch, Action onSent, Action<BackendError> onFailed);

public static class BackendAnalyticsTransport
{
    /// <summary>The back-end's analytics endpoint, through the client's one back-end connection.</summary>
    public static void Send(IReadOnlyList<AnalyticsEvent> batch, Action onSent, Action<BackendError> onFailed) =>
        BackendService.Request((client, ct) => client.SendAnalyticsEventsAsync(batch, ct), _ => onSent(), onFailed);
}
