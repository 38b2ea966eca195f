/*
 * Prefills the sign-in form from the saved name and password, then on a login press saves what was
 * typed and passes it on as a Login event, whose handler does the actual signing in. Init fills
 * the fields, BindCallbacks attaches the button handlers and UnBindCallbacks detaches them again.
 * The remaining buttons just switch dialogs.
 */
using Auth;
using Lumio.Client;
using Lumio.Engine.Storage;
using Msg;

namespace UI;

/// <summary>User name and password sign-in; the name is a preference, the password a stored secret.</summary>
public sealed class LoginController : BaseController<LoginModel, LoginView>
{
    public const string USER_NAME_KEY = "UserName";
    public const string PASSWORD_KEY = "Password";

    /// <summary>
    /// Created once in the constructor, so binding and unbinding pass the same instances.
    /// </summary>
    private readonly Action mOnLoginClick;
    private readonly Action mOnSignUpClick;
    private readonly Action mOnCloseClick;
    private readonly Action mOnLanguageClick;

    public LoginController()
    {
        mOnLoginClick = OnLoginClick;
        mOnSignUpClick = OnSignUpClick;
        mOnCloseClick = OnCloseClick;
        mOnLanguageClick = OnLanguageClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mView?.mUserName?.SetTextWithoutNotify(Preferences.Current.GetString(USER_NAME_KEY));
        // A missing secret gives an empty field, which also replaces text left in a reused view.
        mView?.mPassword?.SetTextWithoutNotify(SecretStore.Current.GetSecret(PASSWORD_KEY) ?? string.Empty);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mLogin, mOnLoginClick);
        LuTools.BindUI(mView?.mSignUp, mOnSignUpClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
        LuTools.BindUI(mView?.mSelectLanguage, mOnLanguageClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mLogin, mOnLoginClick);
        LuTools.UnBindUI(mView?.mSignUp, mOnSignUpClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
        LuTools.UnBindUI(mView?.mSelectLanguage, mOnLanguageClick);
    }

    public void OnLanguageClick() => LuTools.OpenDialog(DialogType.Localication);

    private void OnLoginClick()
    {
        var userName = mView?.mUserName?.Text ?? string.Empty;
        var password = mView?.mPassword?.Text ?? string.Empty;
        // Saved before the event goes out, so the next opening is prefilled however this attempt
        // ends, even when no parameter object can be had.
        Preferences.Current.SetString(USER_NAME_KEY, userName);
        Preferences.Current.Save();
        SecretStore.Current.SetSecret(PASSWORD_KEY, password);
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)LuAuthType.DeviceID;
        // A Login handler has to read the slots in this order: name first, password second.
        para.mStringParam1 = userName;
        para.mStringParam2 = password;
        LuTools.BoardcastEvent(MsgType.Login, para);
    }

    private static void OnSignUpClick()
    {
        LuTools.CloseDialog(DialogType.Login);
        LuTools.OpenDialog(DialogType.SignUp);
    }

    private static void OnCloseClick() => LuTools.CloseDialog(DialogType.Login);
}
