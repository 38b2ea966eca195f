using Lumio.Backend.Contracts;
using Lumio.Engine.Hosting;
using Platform.Backend;

namespace Platform.Analytics;

/// <summary>Sends one batch; exactly one of the two callbacks runs, on the main thread.</summary>
public delegate void AnalyticsTransport(IReadOnlyList<AnalyticsEvent> batch, Action onSent, Action<BackendError> onFailed);

/// <summary>Where the analytics of this host go: the back-end's analytics endpoint unless a host says otherwise.</summary>
public sealed class AnalyticsDelivery
{
    private static readonly ContextLocal<AnalyticsDelivery> sCurrent = new("AnalyticsDelivery", () => new AnalyticsDelivery());

    public AnalyticsTransport mTransport = SendToBackend;

    public static AnalyticsDelivery Current => sCurrent.Value;

    /// <summary>The back-end's analytics endpoint, through the client's one back-end connection.</summary>
    public static void SendToBackend(IReadOnlyList<AnalyticsEvent> batch, Action onSent, Action<BackendError> onFailed) =>
        BackendService.Request((client, ct) => client.SendAnalyticsEventsAsync(batch, ct), _ => onSent(), onFailed);
}
