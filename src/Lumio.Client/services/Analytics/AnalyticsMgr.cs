using System.Globalization;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Msg;
using Platform.Analytics;

namespace Analytics;

/// <summary>
/// The client's analytics session: named events with text parameters, tagged with the signed-in user,
/// batched to the back-end with an offline queue in the profile's data folder. Unhandled exceptions
/// become "Crash" events; the device's location is the one the back-end derives from the address. Once
/// created it is the client's analytics service, so the bus and the root report to it.
/// </summary>
public sealed class AnalyticsMgr : BaseModule<AnalyticsMgr>, IAnalyticsService
{
    /// <summary>The application key of the service account, a setting of the client.</summary>
    public const string APP_KEY = "LUMIO7DESKTOP2026K3Q";
    public const string CRASH_EVENT = "Crash";
    public const string SESSION_EVENT = "SessionProperties";

    private readonly Dictionary<string, string> mSessionProperties = new(StringComparer.Ordinal);
    private AnalyticsSender? mSender;
    private UnhandledExceptionEventHandler? mOnCrash;

    public string mSessionUserID = string.Empty;

    public IReadOnlyDictionary<string, string> GetSessionProperties() => mSessionProperties;

    internal AnalyticsSender? GetSender() => mSender;

    public override void Init(string name)
    {
        base.Init(name);
        mSender = new AnalyticsSender(Path.Combine(App.DataFolder, AnalyticsSender.QUEUE_FILE), AnalyticsDelivery.Current.mTransport);
        mOnCrash = OnUnhandledException;
        AppDomain.CurrentDomain.UnhandledException += mOnCrash;
        ClientServices.Analytics = this;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LoginSuccess, OnLoginSuccess);
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mSender?.Update(delta);
    }

    public override void Release()
    {
        base.Release();
        if (mOnCrash is not null)
            AppDomain.CurrentDomain.UnhandledException -= mOnCrash;
        mOnCrash = null;
        mSender?.Save();
        if (ReferenceEquals(ClientServices.Analytics, this))
            ClientServices.Analytics = null;
    }

    /// <summary>
    /// Queues one event. Parameters are copied (the caller may reuse its map) and cut to what the back-end
    /// takes, so a long stack trace is shortened rather than the whole batch refused.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? para)
    {
        if (mSender is null || string.IsNullOrEmpty(name))
            return;
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in para ?? new Dictionary<string, string>())
        {
            if (parameters.Count == ReportLimits.MaxParameters)
                break;
            parameters[key] = value.Length <= ReportLimits.MaxParameterLength ? value : value[..ReportLimits.MaxParameterLength];
        }
        mSender.Add(new AnalyticsEvent { Name = name, Parameters = parameters, Timestamp = DateTimeOffset.UtcNow });
    }

    void IAnalyticsService.SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) => LogEvent(eventName, parameters);

    private void OnLoginSuccess(MsgParam para)
    {
        if (para.mSystemObjectParam1 is not LoginResult result)
            return;
        mSessionUserID = result.UserId;
        mSessionProperties["UserID"] = result.UserId;
        mSessionProperties["NewlyCreated"] = result.NewlyCreated ? "True" : "False";
        mSessionProperties["AppStore"] = DeviceFacts.INSTALLER_STORE;
        mSessionProperties["AppVersion"] = LuTools.GetVersion();
        LogEvent(SESSION_EVENT, mSessionProperties);
        // what waited for a signed-in connection goes now, not after the longest retry delay
        mSender?.SendSoon();
    }

    /// <summary>Going to the background is when a run most often ends unseen: keep the queue.</summary>
    private void OnFocusChange(MsgParam para)
    {
        if (!para.mBoolParam1)
            mSender?.Save();
    }

    internal void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception;
        LogEvent(CRASH_EVENT, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["type"] = exception?.GetType().FullName ?? e.ExceptionObject?.GetType().FullName ?? "unknown",
            ["message"] = exception?.Message ?? string.Empty,
            ["stackTrace"] = exception?.StackTrace ?? string.Empty,
            ["terminating"] = e.IsTerminating.ToString(CultureInfo.InvariantCulture),
        });
        // the process may end right after this handler: the crash must already be on disk
        mSender?.Save();
    }
}
