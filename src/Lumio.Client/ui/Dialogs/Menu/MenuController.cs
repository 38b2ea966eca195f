/*
 * Runs the side menu: it shows the user's profile, opens other screens and slides away when idle.
 * The constructor builds one table of buttons and actions, which BindCallbacks and UnBindCallbacks
 * both walk. Most actions first call Wake, which restarts the idle clock that Update compares with
 * the fade-out time. Features that may not be built are checked through ClassRegistry before they
 * are opened, while sharing, plane detection and leaving a room are requested through broadcast
 * events.
 */
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Widgets;
using LuPlayer;
using Msg;
using Profile;

namespace UI;

/// <summary>
/// The side menu of the lobby and the room: the user's name and portrait and the buttons to the other
/// screens. It slides out of view after a while without use and back on any press.
/// </summary>
public sealed class MenuController : BaseController<MenuModel, MenuView>
{
    public const string LEAVE_QUESTION = "Leave?";
    public const string SHARE_TEXT = "AR cartoon social platform.";
    public const string SHARE_PREFIX = "Lumio:";
    public const string COMING_SOON = "Coming soon";
    public const string SHARE_MODULE = "Share.ShareMgr";
    public const string FEEDBACK_MODULE = "Feedback.FeedbackMgr";

    /// <summary>Answers whether plane detection runs; set by the AR module, off without one.</summary>
    public static Func<bool>? IsDetectPlaneEnable { get; set; }

    /// <summary>
    /// Compared with Time.TimeSinceStart; set by Init and by Wake.
    /// </summary>
    private float mLastWakeTime;
    private float mFadeOutTime = 5;

    /// <summary>
    /// Each button is fetched through a function at bind time, so a table built once in the
    /// constructor follows whichever view is current. A new button needs only an entry here to be
    /// both bound and unbound.
    /// </summary>
    private readonly List<(Func<Button?> Button, Action Action)> mBindings = [];
    private readonly SetPortraitDelegate mSetPortrait;
    private readonly Action mLeave;

    public MenuController()
    {
        mSetPortrait = SetPortrait;
        mLeave = Leave;
        mBindings.Add((() => mView?.mWakeUp, Wake));
        mBindings.Add((() => mView?.mAvatar, () => WakeAndOpen(DialogType.Avatar)));
        mBindings.Add((() => mView?.mProp, () => WakeAndOpen(DialogType.Prop)));
        mBindings.Add((() => mView?.mFriend, () => WakeAndOpen(DialogType.PlayersList)));
        mBindings.Add((() => mView?.mNews, () => WakeAndOpen(DialogType.News)));
        // Two faces of one toggle: both send the same event, and Update decides which one is
        // showing.
        mBindings.Add((() => mView?.mDetectPlaneDisable, OnDetectPlaneClick));
        mBindings.Add((() => mView?.mDetectPlaneEnable, OnDetectPlaneClick));
        mBindings.Add((() => mView?.mTakeScreenshotAndPost, OnTakeScreenshotAndPostClick));
        mBindings.Add((() => mView?.mPortraitBtn, OnPortraitBtnClick));
        mBindings.Add((() => mView?.mFeedback, OnFeedbackClick));
        mBindings.Add((() => mView?.mLeave, OnLeaveClick));
    }

    public float GetFadeOutTime() => mFadeOutTime;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ProfileUpdate, OnProfileUpdate);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Restarts the idle clock only. The view keeps its own mIsVisible, so a menu that was
        // pooled while slid out stays out until Wake runs.
        mLastWakeTime = Time.TimeSinceStart;
        ShowProfile();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        foreach (var (button, action) in mBindings)
            LuTools.BindUI(button(), action);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        foreach (var (button, action) in mBindings)
            LuTools.UnBindUI(button(), action);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mView is null)
            return;
        // The comparison is strict: with the last wake at 10 and a fade-out time of 5, the menu
        // leaves on the first update after 15. Clearing the flag in the same step keeps the
        // animations from being started again on the next update.
        if (mView.mIsVisible && Time.TimeSinceStart - mLastWakeTime > mFadeOutTime)
        {
            mView.mIsVisible = false;
            mView.mLeftAnim?.PlayForward();
            mView.mRightAnim?.PlayForward();
        }
        // Asked on every update, so the buttons follow the real state rather than the last press;
        // without a delegate it counts as off.
        var detecting = IsDetectPlaneEnable?.Invoke() ?? false;
        LuTools.SetObjActive(mView.mDetectPlaneEnable, detecting);
        LuTools.SetObjActive(mView.mDetectPlaneDisable, !detecting);
    }

    private void OnProfileUpdate(MsgParam para)
    {
        // The event may concern any user; only a change to one's own profile matters here.
        if (para.mStringParam1 == LuTools.GetMyGuid())
            ShowProfile();
    }

    private void ShowProfile()
    {
        var me = LuTools.GetMyGuid();
        var profile = ProfileMgr.Inst();
        if (mView?.mName is { } name)
            name.Text = profile?.GetDisplayName(me) ?? string.Empty;
        LuTools.LoadPortrait(profile?.GetPortrait(me), mSetPortrait);
    }

    private void SetPortrait(Texture2D? texture)
    {
        // A null texture leaves the current picture in place. The view is looked up when the
        // texture arrives, not when loading began.
        if (texture is not null && mView?.mPortraitRawImage is { } image)
            image.Texture = texture;
    }

    private void Wake()
    {
        // Set even while the menu is visible, so each wake postpones the slide-out; the animations
        // below run only if the menu was out.
        mLastWakeTime = Time.TimeSinceStart;
        if (mView is null || mView.mIsVisible)
            return;
        mView.mIsVisible = true;
        mView.mLeftAnim?.PlayBackward();
        mView.mRightAnim?.PlayBackward();
    }

    private void WakeAndOpen(DialogType type)
    {
        Wake();
        OpenIfPresent(type);
    }

    /// <summary>
    /// Opens a dialog whose screen has been built; a button whose screen comes later tells the user
    /// so instead of failing on each tap.
    /// </summary>
    public static void OpenIfPresent(DialogType type)
    {
        if (IsPresent(ControllerOf(type)))
            LuTools.OpenDialog(type);
    }

    /// <summary>Whether the client has the class; when not, the user hears that it is coming.</summary>
    public static bool IsPresent(string className)
    {
        // Looks up the factory by name without creating anything. A miss also shows the notice, so
        // call this only in answer to something the user did.
        if (ClassRegistry.TryGetFactory(className, out _))
            return true;
        LuTools.ShowMessage(COMING_SOON, true, 3, false);
        return false;
    }

    /// <summary>
    /// Relies on the naming rule that ties a dialog to its class: DialogType.News gives
    /// "UI.NewsController". A controller whose name departs from its enum member would be reported
    /// as coming soon.
    /// </summary>
    public static string ControllerOf(DialogType type) => "UI." + EnumNames<DialogType>.Get(type) + "Controller";

    private void OnDetectPlaneClick()
    {
        Wake();
        LuTools.BoardcastEmptyEvent(MsgType.DetectPlane);
    }

    private void OnTakeScreenshotAndPostClick()
    {
        Wake();
        // Presence is tested first, so no parameter object is taken for a feature that is absent.
        var para = IsPresent(SHARE_MODULE) ? LuTools.GetMsgParam() : null;
        if (para is null)
            return;
        var text = SHARE_PREFIX + LuTools.GetLocalize(SHARE_TEXT);
        para.mStringParam1 = text;
        para.mStringParam2 = text;
        para.mStringParam3 = mView?.mShareLink ?? string.Empty;
        // Does nothing, but gives the Share handler a callback that is not null.
        para.mAction1 = static () => { };
        LuTools.BoardcastEvent(MsgType.Share, para);
    }

    private void OnPortraitBtnClick()
    {
        Wake();
        // Without a main player there is no guid to show, so the press only wakes the menu.
        if (PlayerMgr.Inst()?.GetMainPlayerInfo() is not { } main)
            return;
        var para = IsPresent(ControllerOf(DialogType.Profile)) ? LuTools.GetMsgParam() : null;
        if (para is null)
            return;
        // The dialog is opened by event because it needs an argument: the handler finds the dialog
        // type in the integer slot and the user's guid in the string slot.
        para.mIntParam1 = (int)DialogType.Profile;
        para.mStringParam1 = main.GetGuid();
        LuTools.BoardcastEvent(MsgType.OpenDialog, para);
    }

    private static void OnFeedbackClick()
    {
        if (IsPresent(FEEDBACK_MODULE))
            LuTools.BoardcastEmptyEvent(MsgType.OpenFeeback);
    }

    private void OnLeaveClick()
    {
        Wake();
        // Leave runs only once the question is confirmed; the null cancel action means that
        // cancelling merely closes the box.
        LuTools.ShowMessageBox(LEAVE_QUESTION, mLeave, null);
    }

    private static void Leave()
    {
        // The state is read on confirmation, not when the question was asked, so it reflects any
        // change in between. States other than Room and Lobby do nothing.
        switch (LuTools.GetGameState())
        {
            case GameState.Room:
                LuTools.BoardcastEmptyEvent(MsgType.LeaveRoom);
                break;
            case GameState.Lobby:
                LuTools.GoToAuth();
                break;
        }
    }
}
