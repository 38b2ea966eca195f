/*
 * Drives the login, sign-up, name-setting and tutorial dialogs on a headless client. A test opens
 * a dialog through LuTools, fills the fields of its view, clicks a button and then compares what
 * came of it. The outcome is read from the messages SignInHost recorded in Posted, from the stored
 * preferences and secrets, and from which dialogs are still open. xUnit builds a new instance of
 * the class for each test case, so a case starts with its own SignInHost and Dispose takes it down
 * afterwards.
 */
using Auth;
using Lumio.Engine.Storage;
using Msg;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class SignInDialogTests : IDisposable
{
    private readonly SignInHost mSignIn = new();

    public void Dispose() => mSignIn.Dispose();

    private T View<T>(DialogType dt) where T : BaseView => mSignIn.UI.ViewOf<T>(dt);

    [Fact]
    public void Login_keeps_the_name_as_a_preference_and_the_password_as_a_secret_and_signs_in_with_the_device()
    {
        LuTools.OpenDialog(DialogType.Login);
        var view = View<LoginView>(DialogType.Login);
        Assert.Equal(("", ""), (view.mUserName!.Text, view.mPassword!.Text));
        view.mUserName.Text = "mia";
        view.mPassword!.Text = "s3cret pass";

        view.mLogin!.Click();

        // The whole list is compared, so a second login message from the one click would fail as
        // well. The entry holds the message type, its int parameter and its two string parameters.
        Assert.Equal([(MsgType.Login, (int)LuAuthType.DeviceID, "mia", "s3cret pass")], mSignIn.Posted);
        Assert.Equal("mia", Preferences.Current.GetString(LoginController.USER_NAME_KEY));
        Assert.Equal("s3cret pass", SecretStore.Current.GetSecret(LoginController.PASSWORD_KEY));
        // Looking for a part of the password in the raw file shows that the secret is not written
        // there as plain text.
        Assert.DoesNotContain("s3cret", File.ReadAllText(SecretStore.Current.FilePath));

        view.mClose!.Click();
        LuTools.OpenDialog(DialogType.Login);
        // The view is asked for again after the reopening, so the check does not rely on the
        // dialog reusing its earlier view object.
        Assert.Equal("mia", View<LoginView>(DialogType.Login).mUserName!.Text);
        Assert.Equal("s3cret pass", View<LoginView>(DialogType.Login).mPassword!.Text);
    }

    [Fact]
    public void Login_and_sign_up_lead_to_each_other()
    {
        LuTools.OpenDialog(DialogType.Login);
        View<LoginView>(DialogType.Login).mSignUp!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.Login));
        Assert.True(mSignIn.UI.UI.IsDialogOpened(DialogType.SignUp));

        // Login was closed when sign-up opened, so closing sign-up has to open it again and not
        // merely uncover it.
        View<SignUpView>(DialogType.SignUp).mClose!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.SignUp));
        Assert.True(mSignIn.UI.UI.IsDialogOpened(DialogType.Login));
    }

    /// <summary>
    /// The word list of SignInHost holds "darn" and "heck". In the third case both names are clean,
    /// so the click gets past both word checks and ends in the device account message, still
    /// without posting.
    /// </summary>
    [Theory]
    [InlineData("darn", "heck", "Please remove words: darn")]
    [InlineData("mia", "heck", "Please remove words: heck")]
    [InlineData("mia", "Mia", SignUpController.DEVICE_ACCOUNT_MESSAGE)]
    public void Sign_up_checks_the_user_name_before_the_display_name_and_sends_nothing(string userName, string displayName, string shown)
    {
        LuTools.OpenDialog(DialogType.SignUp);
        var view = View<SignUpView>(DialogType.SignUp);
        view.mUserName!.Text = userName;
        view.mDisplayName!.Text = displayName;

        view.mSignUp!.Click();

        // A dirty user name is the only one named: the display name is not looked at after it.
        Assert.Equal(shown, mSignIn.ShownMessage);
        Assert.Empty(mSignIn.Posted);
        Assert.True(mSignIn.UI.UI.IsDialogOpened(DialogType.SignUp));
    }

    [Theory]
    [InlineData("Sunny Fox", true)]
    [InlineData("", true)]
    [InlineData("darn fox", false)]
    public void Name_setting_sends_a_clean_name_and_closes_or_keeps_the_text_for_editing(string name, bool sent)
    {
        LuTools.OpenDialog(DialogType.NameSetting);
        var view = View<NameSettingView>(DialogType.NameSetting);
        view.mDisplayName!.Text = name;

        view.mOK!.Click();

        // An empty name counts as clean and is sent as "". A refused name posts nothing, keeps the
        // dialog open and leaves the typed text in place.
        Assert.Equal(sent ? [(MsgType.NameSetting, 0, name, "")] : [], mSignIn.Posted);
        Assert.Equal(!sent, mSignIn.UI.UI.IsDialogOpened(DialogType.NameSetting));
        if (!sent)
            Assert.Equal(name, view.mDisplayName.Text);
    }

    [Fact]
    public void The_tutorial_closes_for_now_or_for_good()
    {
        LuTools.OpenDialog(DialogType.Tutorial);
        View<TutorialView>(DialogType.Tutorial).mCloseBtn!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.Tutorial));
        // -1 is only the fallback given to GetInt, so getting it back shows that closing for now
        // stored no other value. Closing for good stores 0, which the same call can tell apart
        // from the fallback.
        Assert.Equal(-1, Preferences.Current.GetInt(TutorialController.TUTORIAL_KEY, -1));

        LuTools.OpenDialog(DialogType.Tutorial);
        View<TutorialView>(DialogType.Tutorial).mCloseForverBtn!.Click();
        Assert.False(mSignIn.UI.UI.IsDialogOpened(DialogType.Tutorial));
        Assert.Equal(0, Preferences.Current.GetInt(TutorialController.TUTORIAL_KEY, -1));
    }
}
