/*
 * Runs a form that checks two names and then only shows a message. Init empties the three fields,
 * and the sign-up button screens the user name and the display name before showing
 * DEVICE_ACCOUNT_MESSAGE. The password takes no part in the check. Closing leads to the login
 * dialog.
 */
using Lumio.Client;
using Msg;

namespace UI;

/// <summary>
/// The sign-up form. The names are screened for dirty words; accounts come from the device
/// identity, so a clean form sends nothing and says so.
/// </summary>
public sealed class SignUpController : BaseController<SignUpModel, SignUpView>
{
    public const string DEVICE_ACCOUNT_MESSAGE = "Your account is made from this device. Tap \"Play with this device\" to sign in.";

    private readonly Action mOnSignUpClick;
    private readonly Action mOnCloseClick;

    public SignUpController()
    {
        mOnSignUpClick = OnSignUpClick;
        mOnCloseClick = OnCloseClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Empties what an earlier opening may have left, without raising the fields' change
        // events.
        mView?.mUserName?.SetTextWithoutNotify(string.Empty);
        mView?.mDisplayName?.SetTextWithoutNotify(string.Empty);
        mView?.mPassword?.SetTextWithoutNotify(string.Empty);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mSignUp, mOnSignUpClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mSignUp, mOnSignUpClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
    }

    private void OnSignUpClick()
    {
        // The check stops at the first failure, so a refused user name leaves the display name
        // unchecked. A missing field is checked as empty text.
        if (!LuTools.CheckDirtyWord(mView?.mUserName?.Text ?? string.Empty)
            || !LuTools.CheckDirtyWord(mView?.mDisplayName?.Text ?? string.Empty))
            return;
        LuTools.ShowMessage(DEVICE_ACCOUNT_MESSAGE, true, 3, false);
    }

    private static void OnCloseClick()
    {
        LuTools.CloseDialog(DialogType.SignUp);
        LuTools.OpenDialog(DialogType.Login);
    }
}
