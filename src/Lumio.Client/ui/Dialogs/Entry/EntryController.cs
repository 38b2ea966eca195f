/*
 * Drives the sign-in screen. Init fills in the language, version and terms line, and a language
 * change rebuilds that line while the screen is open. The sign-in buttons share Login, which stops
 * at the first check that fails and otherwise broadcasts the chosen kind for other code to act on.
 * The checks tell the user what is missing, and none of them resumes the sign-in, so another tap
 * is needed.
 */
using AR;
using Auth;
using Localization;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Msg;
using Permission;
using Platform.Localization;
using Platform.Permissions;

namespace UI;

/// <summary>
/// The sign-in screen: language, version, the terms line and one button per sign-in kind. A tap
/// checks the agreement, then the camera permission, then the network, and only then asks to sign in.
/// </summary>
public sealed class EntryController : BaseController<EntryModel, EntryView>
{
    public const string LOGIN_VIDEO_KEY = "LoginVideo";
    public const string VIDEO_OBJECT = "Video";
    public const string LINK_COLOR = "<#00FFFD>";
    public const string AGREE_MESSAGE = "You need to agree with Term of Service and Data Policy";
    public const string CAMERA_MESSAGE = PermissionMgr.AUTHORIZE_CAMERA_TEXT;
    public const string NETWORK_MESSAGE = "Please check your network state and authorization...";

    /// <summary>
    /// Kept in fields so that unbinding passes the same delegate instances that were bound.
    /// </summary>
    private readonly Action mOnDeviceIDClick;
    private readonly Action mOnFacebookClick;
    private readonly Action mOnTwitterClick;
    private readonly Action mOnLanguageClick;
    private readonly Action mOpenSystemSetting;
    private readonly ARSupportChecker mARSupportChecker = new();

    public EntryController()
    {
        mOnDeviceIDClick = () => Login(LuAuthType.DeviceID);
        mOnFacebookClick = () => Login(LuAuthType.Facebook);
        mOnTwitterClick = () => Login(LuAuthType.Twitter);
        mOnLanguageClick = () => LuTools.OpenDialog(DialogType.Localication);
        mOpenSystemSetting = () => PermissionMgr.Inst()?.OpenSystemSetting();
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LanguageChanged, OnLanguageChanged);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (mView is null)
            return;
        // English is shown when there is no localization manager yet.
        LuTools.SetText(mView.mSelectedLanguage, LocalizationMgr.Inst()?.GetCurrentLanguage() ?? LanguageInfo.ENGLISH);
        LuTools.SetText(mView.mVersion, LuTools.GetVersion());
        // A pooled view keeps the last tick; each visit to the sign-in screen asks for the agreement again.
        mView.mToggleTerm?.SetIsOnWithoutNotify(false);
        InitTerm();
        // An unset preference reads as 1, so the video object is shown unless a value of 0 or less
        // was stored.
        LuTools.SetObjActive(mView.Transform.Find(VIDEO_OBJECT)?.GameObject, Preferences.Current.GetInt(LOGIN_VIDEO_KEY, 1) > 0);
        mARSupportChecker.Init();
    }

    /// <summary>The terms line: "I agree with" and the two coloured links, in the current language.</summary>
    public static string BuildTermLine() =>
        LuTools.GetLocalize("I agree with")
        + " <link=\"" + CommonTextSelector.TERMS_OF_SERVICE + "\">" + LINK_COLOR + LuTools.GetLocalize("Term of Service") + "</color></link> "
        + LuTools.GetLocalize("and")
        + " <link=\"" + CommonTextSelector.DATA_POLICY + "\">" + LINK_COLOR + LuTools.GetLocalize("Data Policy") + "</color></link>";

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mLoginWithDeviceID, mOnDeviceIDClick);
        LuTools.BindUI(mView?.mLoginWithFacebook, mOnFacebookClick);
        LuTools.BindUI(mView?.mLoginWithTwitter, mOnTwitterClick);
        LuTools.BindUI(mView?.mSelectLanguage, mOnLanguageClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mLoginWithDeviceID, mOnDeviceIDClick);
        LuTools.UnBindUI(mView?.mLoginWithFacebook, mOnFacebookClick);
        LuTools.UnBindUI(mView?.mLoginWithTwitter, mOnTwitterClick);
        LuTools.UnBindUI(mView?.mSelectLanguage, mOnLanguageClick);
    }

    private void InitTerm()
    {
        if (mView?.mTermText is not { } text)
            return;
        // The text is set before the layout call, which receives the label and so works with the
        // new wording.
        text.Text = BuildTermLine();
        if (mView.mToggleTerm is { } toggle)
            UI.Templates.EntryTemplate.LayOutAgreement(toggle, text, LocalizationMgr.Inst()?.IsRightToLeft() ?? false);
    }

    private void OnLanguageChanged(MsgParam para)
    {
        // The new language comes from the event's string parameter, whereas Init asks the
        // localization manager.
        LuTools.SetText(mView?.mSelectedLanguage, para.mStringParam1);
        InitTerm();
    }

    private void Login(LuAuthType type)
    {
        // The order matters: while the terms are not ticked, the second check is not evaluated, so
        // no camera prompt appears.
        if (!CheckTerm() || !CheckCamera())
            return;
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            LuTools.ShowMessage(NETWORK_MESSAGE, true, 3, true);
            return;
        }
        var para = LuTools.GetMsgParam();
        // Without a parameter object the tap ends here and no login event goes out.
        if (para is null)
            return;
        // The sign-in kind travels as an integer, so the receiver has to cast it back to
        // LuAuthType.
        para.mIntParam1 = (int)type;
        LuTools.BoardcastEvent(MsgType.Login, para);
    }

    private bool CheckTerm()
    {
        // A missing view or toggle counts as not agreed, so sign-in is refused.
        if (mView?.mToggleTerm is { IsOn: true })
            return true;
        LuTools.ShowMessage(AGREE_MESSAGE, true, 3, true);
        return false;
    }

    private bool CheckCamera()
    {
        switch (PermissionMgr.mGotCapturePermission)
        {
            case PermissionResult.DENIED:
                // Both callbacks are the same action, so either one opens the system settings.
                LuTools.ShowMessageBox(CAMERA_MESSAGE, mOpenSystemSetting, mOpenSystemSetting);
                return false;
            case PermissionResult.SHOULD_ASK:
                // Starts the permission request but still returns false; the user taps sign-in
                // again once it is answered.
                PermissionMgr.Inst()?.OpenCaptureDeviceServiceWithBlock();
                return false;
            // Any result other than denied or still to be asked lets the sign-in go on.
            default:
                return true;
        }
    }
}
