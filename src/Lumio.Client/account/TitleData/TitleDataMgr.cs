/*
 * Holds the back-end's title data and news, and uses the data to decide whether this client may go
 * on connecting. Both come in through their own requests or after LoginSuccess, whose payload
 * already carries the title data, so only the news is fetched then. UpdateTitleData stores the
 * table before it broadcasts TitleDataUpdate, and OnTitleDataUpdate answers that event by running
 * the version gate on the stored values.
 */
using System.Globalization;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;
using Platform.Backend;

namespace TitleData;

/// <summary>The title-wide key/value table and the news of the back-end, with typed reads of single keys.</summary>
public sealed class TitleDataMgr : BaseModule<TitleDataMgr>
{
    public const string LOGIN_VIDEO_KEY = "LoginVideo";
    public const string UPDATE_MESSAGE = "Please update on AppSotre.";

    private readonly Action mOpenAppStore = () => LuNet.NetMgr.Inst()?.GetNetUpdate().OpenAppStore();
    private IReadOnlyDictionary<string, string>? mTitleData;
    private List<TitleNewsItem>? mTitleNews;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LoginSuccess, OnLoginSuccess);
        AddEventCallback(MsgType.TitleDataUpdate, OnTitleDataUpdate);
    }

    public override void Clear()
    {
        mTitleData = null;
        mTitleNews = null;
    }

    /// <summary>
    /// Empty stands for a missing key and for a table not loaded; the numeric reads build on this
    /// and turn it into 0.
    /// </summary>
    public string GetTitleDataAsString(string key) =>
        mTitleData is not null && mTitleData.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>
    /// Text that is no integer or does not fit one also gives 0, so callers cannot tell it from a
    /// stored "0".
    /// </summary>
    public int GetTitleDataAsInt(string key) =>
        int.TryParse(GetTitleDataAsString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public float GetTitleDataAsFloat(string key) =>
        float.TryParse(GetTitleDataAsString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public int GetNewsCount() => mTitleNews?.Count ?? 0;

    /// <summary>
    /// Null for an index outside 0 to GetNewsCount() - 1, and while no news is loaded.
    /// </summary>
    public TitleNewsItem? GetNews(int index) =>
        mTitleNews is null || index < 0 || index >= mTitleNews.Count ? null : mTitleNews[index];

    public void UpdateTitleData(IReadOnlyDictionary<string, string>? data)
    {
        mTitleData = data;
        // Saved in the preferences so that the value outlives this table, which Clear drops. A
        // missing key is saved as 0.
        Preferences.Current.SetInt(LOGIN_VIDEO_KEY, GetTitleDataAsInt(LOGIN_VIDEO_KEY));
        Preferences.Current.Save();
        LuTools.BoardcastEmptyEvent(MsgType.TitleDataUpdate);
    }

    /// <summary>
    /// Copies the sequence, so later changes to the caller's collection do not show here.
    /// </summary>
    public void UpdateTitleNews(IEnumerable<TitleNewsItem> news) => mTitleNews = [.. news];

    public void InitTitleNews()
    {
        LuTools.RegistLoading("InitTitleNews", false);
        BackendService.Request((client, ct) => client.GetTitleNewsAsync(null, ct), result =>
        {
            LuTools.UnRegistLoading("InitTitleNews");
            UpdateTitleNews(result.News);
        }, LuTools.FeedbackBackendError);
    }

    public void InitTitleData()
    {
        LuTools.RegistLoading("InitTitleData", false);
        BackendService.Request((client, ct) => client.GetTitleDataAsync(null, ct), result =>
        {
            LuTools.UnRegistLoading("InitTitleData");
            UpdateTitleData(result.Data);
        }, LuTools.FeedbackBackendError);
    }

    /// <summary>
    /// The version gate: on the sign-in screen, an outdated client is sent to the store and goes no further;
    /// any other passes and the connection starts.
    /// </summary>
    private void OnTitleDataUpdate(MsgParam para)
    {
        // Title data can also be refreshed after sign-in; the gate must not stop or reconnect a
        // client then.
        if (LuTools.GetGameState() != GameState.Login)
            return;
        var version = LuTools.GetVersion();
        // A missing minimum reads as empty and lets the client pass. With "1.10.0" as the minimum,
        // version "1.9.3" is stopped, since 9 is below 10 as a number.
        var minVersion = GetTitleDataAsString(VersionGate.MIN_VERSION_KEY);
        if (VersionGate.NeedsUpdate(version, minVersion))
        {
            // The same action is given for both callbacks of the box, so either one opens the
            // store.
            LuTools.ShowMessageBox(UPDATE_MESSAGE, mOpenAppStore, mOpenAppStore);
            return;
        }
        var passed = LuTools.GetMsgParam();
        if (passed is null)
            return;
        passed.mStringParam1 = version;
        passed.mStringParam2 = minVersion;
        LuTools.BoardcastEvent(MsgType.MinVersionPassed, passed);
    }

    private void OnLoginSuccess(MsgParam para)
    {
        // A login result without a payload changes nothing, so no version check follows from it.
        if (para.mSystemObjectParam1 is not LoginResult { InfoPayload: { } payload })
            return;
        UpdateTitleData(payload.TitleData);
        InitTitleNews();
    }
}
