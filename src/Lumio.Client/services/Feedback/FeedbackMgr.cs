/*
 * Requests the feedback widget once at start-up and keeps it ready, so the open event only has to
 * show it. The load callback parents, localizes, wires and labels the widget, and its Sent event
 * is passed on as a FeedbackSend message. Release unhooks and recycles it, while a live flag
 * covers the case where loading finishes after the release.
 */
using Localization;
using Lumio.Client;
using Lumio.Engine.Objects;
using Msg;
using Platform.Analytics;
using Platform.Feedback;
using Profile;
using UI;

namespace Feedback;

/// <summary>
/// Hosts the feedback widget, labelled at set-up with the client's version, the user's location, the device
/// and the store it came from, and shows it on request.
/// </summary>
public sealed class FeedbackMgr : BaseModule<FeedbackMgr>
{
    private GameObject? mFeedbackObj;
    private FeedbackWidgetMono? mFeedbackApi;
    /// <summary>
    /// True from Init to Release; OnWidgetLoaded reads it to decide whether to keep the widget.
    /// </summary>
    private bool mLive;

    public FeedbackWidgetMono? GetWidget() => mFeedbackApi;

    public override void Init(string name)
    {
        base.Init(name);
        mLive = true;
        FeedbackWidgetTemplate.Register();
        LuTools.RequestRes(FeedbackWidgetTemplate.PATH, true, OnWidgetLoaded);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.OpenFeeback, OnOpenFeeback);
    }

    public override void Release()
    {
        base.Release();
        mLive = false;
        // Nothing has arrived yet; with mLive already false, OnWidgetLoaded recycles a widget that
        // comes later.
        if (mFeedbackObj is null)
            return;
        if (mFeedbackApi is not null)
            mFeedbackApi.Sent -= OnFeedbackSent;
        LuTools.RecycleRes(mFeedbackObj);
        mFeedbackObj = null;
        mFeedbackApi = null;
    }

    private void OnWidgetLoaded(object? res)
    {
        if (res is not GameObject widget)
            return;
        if (!mLive)
        {
            // released before the widget arrived
            LuTools.RecycleRes(widget);
            return;
        }
        EngineObject.DontDestroyOnLoad(widget);
        // over the dialogs, which the sign-in screens' feedback link sits in
        LuTools.AttachParent(widget.Transform, UIMgr.Inst()?.GetSafeAreaRoot(ScreenSapceType.Overlay));
        LocalizationMgr.Inst()?.LocalizeTexts(widget);
        mFeedbackObj = widget;
        mFeedbackApi = widget.GetComponent<FeedbackWidgetMono>();
        // The object stays in mFeedbackObj even without the component, so Release still recycles
        // it, while open requests do nothing.
        if (mFeedbackApi is null)
            return;
        mFeedbackApi.Wire();
        mFeedbackApi.Sent += OnFeedbackSent;
        mFeedbackApi.AddCustomData("UserID", LuTools.GetMyGuid());
        mFeedbackApi.SetUserLanguage(LocalizationMgr.Inst()?.GetCurrentLanguageCode() ?? string.Empty);
        // The labels are read once, here; without a profile module at this moment none are set.
        if (ProfileMgr.Inst() is { } profile)
        {
            mFeedbackApi.SetLabels([LuTools.GetVersion(), profile.GetGeographicalPosition(LuTools.GetMyGuid(), false),
                DeviceFacts.DeviceModel, DeviceFacts.INSTALLER_STORE]);
        }
    }

    private void OnOpenFeeback(MsgParam para)
    {
        // A request made before the widget has loaded is dropped, not remembered.
        if (mFeedbackObj is null || mFeedbackApi is null)
            return;
        mFeedbackApi.Show();
        // The last sibling is drawn over the others under the same parent.
        mFeedbackObj.Transform.SetAsLastSibling();
    }

    private static void OnFeedbackSent() => LuTools.BoardcastEmptyEvent(MsgType.FeedbackSend);
}
