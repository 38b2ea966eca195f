/*
 * Tests the entry screen: the checks before a device sign-in, the terms line in several languages,
 * and the login video. SignInHost opens the screen and records the messages posted and the dialogs
 * shown, while each test sets the agreement, camera answer, network or preference before it acts.
 * Clicks that open or close dialogs are followed by two host steps, so the outcome is read once
 * the UI has settled.
 */
using Auth;
using LocalizationMgr = Localization.LocalizationMgr;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Storage;
using Lumio.Engine.UI.Text;
using Msg;
using Permission;
using Platform.Permissions;
using UI;

namespace Lumio.Client.Tests.SignIn;

public sealed class EntryDialogTests : IDisposable
{
    private readonly SignInHost mSignIn = new();

    public void Dispose() => mSignIn.Dispose();

    /// <summary>
    /// Fetched again at each use, because leaving and re-entering the login state can replace the
    /// view a test has in hand.
    /// </summary>
    private EntryView View => mSignIn.UI.ViewOf<EntryView>(DialogType.Entry);

    private sealed class Terms(Dictionary<string, string> terms) : ITextLocalizer
    {
        public string GetTranslation(string term) => terms.GetValueOrDefault(term, "");
    }

    /// <summary>
    /// Each row clears one more obstacle while the later ones stay. In the first row camera and
    /// network are bad too, yet only the agreement message may appear. The undecided camera opens
    /// the prompt, the denied one a message box.
    /// </summary>
    public static TheoryData<bool, int, NetworkReachability, string> Checks => new()
    {
        // Each check stops the tap before the next one is looked at.
        { false, PermissionResult.DENIED, NetworkReachability.NotReachable, "message:" + EntryController.AGREE_MESSAGE },
        { true, PermissionResult.DENIED, NetworkReachability.NotReachable, "box:" + EntryController.CAMERA_MESSAGE },
        { true, PermissionResult.SHOULD_ASK, NetworkReachability.NotReachable, "ask camera" },
        { true, PermissionResult.GRANTED, NetworkReachability.NotReachable, "message:" + EntryController.NETWORK_MESSAGE },
        { true, PermissionResult.GRANTED, NetworkReachability.ViaCarrierDataNetwork, "login" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_device_tap_checks_agreement_then_camera_then_network_before_asking_to_sign_in(
        bool agreed, int camera, NetworkReachability network, string expected)
    {
        SignInHost.Camera = camera;
        mSignIn.UI.Host.Reachability = network;
        View.mToggleTerm!.IsOn = agreed;

        View.mLoginWithDeviceID!.Click();
        mSignIn.UI.Host.Step(2);

        // Every visible effect is collected, so comparing with a one-item list also proves that no
        // other check fired and no login slipped through.
        var outcome = new List<string>();
        if (mSignIn.ShownMessage is { } message)
            outcome.Add("message:" + message);
        if (mSignIn.ShownBox is { } box)
            outcome.Add("box:" + box);
        if (mSignIn.IsOpened(DialogType.PermissionPrompt))
            outcome.Add("ask camera");
        if (mSignIn.IsOpened(DialogType.PermissionSettings))
            outcome.Add("settings");
        if (mSignIn.Posted.Any(p => p.Type == MsgType.Login))
            outcome.Add("login");
        Assert.Equal([expected], outcome);
    }

    [Fact]
    public void Both_buttons_of_the_camera_box_open_the_system_settings()
    {
        SignInHost.Camera = PermissionResult.DENIED;
        View.mToggleTerm!.IsOn = true;
        // Both rounds use the same screen, so the settings dialog is closed at the end of each.
        // Otherwise the second round would find it already open and prove nothing.
        foreach (var ok in new[] { true, false })
        {
            View.mLoginWithDeviceID!.Click();
            mSignIn.UI.Host.Step(2);
            Assert.False(mSignIn.IsOpened(DialogType.PermissionSettings));
            var box = mSignIn.UI.ViewOf<MessageBoxView>(DialogType.MessageBox);
            (ok ? box.mOK : box.mCancal)!.Click();
            mSignIn.UI.Host.Step(2);
            Assert.True(mSignIn.IsOpened(DialogType.PermissionSettings), ok ? "OK" : "Cancel");
            LuTools.CloseDialog(DialogType.PermissionSettings);
            mSignIn.UI.Host.Step(2);
        }
        Assert.False(mSignIn.IsOpened(DialogType.PermissionPrompt));
        // Neither button may go on to sign in.
        Assert.Empty(mSignIn.Posted);
    }

    [Fact]
    public void After_the_camera_is_allowed_in_the_prompt_the_next_tap_signs_in_with_the_device()
    {
        SignInHost.Camera = PermissionResult.SHOULD_ASK;
        View.mToggleTerm!.IsOn = true;
        View.mLoginWithDeviceID!.Click();
        mSignIn.UI.Host.Step(2);
        // The tap ended at the prompt, so nothing has been posted yet.
        Assert.Empty(mSignIn.Posted);

        mSignIn.UI.ViewOf<PermissionPromptView>(DialogType.PermissionPrompt).mAllow!.Click();
        mSignIn.UI.Host.Step(2);
        Assert.Equal(PermissionResult.GRANTED, PermissionMgr.mGotCapturePermission);
        Assert.False(mSignIn.IsOpened(DialogType.PermissionPrompt));
        View.mLoginWithDeviceID!.Click();

        // Exactly one login is expected, so allowing the camera must not have signed in by itself;
        // it takes the second tap. The post is checked without a host step, as it happens during
        // the click.
        Assert.Equal([(MsgType.Login, (int)LuAuthType.DeviceID, "", "")], mSignIn.Posted);
    }

    [Fact]
    public void The_screen_shows_language_version_and_the_terms_line_with_its_two_links()
    {
        Assert.Equal("English", View.mSelectedLanguage!.Text);
        Assert.Equal(LuTools.GetVersion(), View.mVersion!.Text);
        Assert.Equal("I agree with <link=\"TermsOfService\"><#00FFFD>Term of Service</color></link> and "
                     + "<link=\"DataPolicy\"><#00FFFD>Data Policy</color></link>", View.mTermText!.Text);
        // Facebook and Twitter have no sign-in here, so the screen has no buttons for them.
        Assert.Null(View.mLoginWithFacebook);
        Assert.Null(View.mLoginWithTwitter);
    }

    [Fact]
    public void A_language_change_shows_the_new_name_and_translates_the_terms_line_again()
    {
        // The translations must be in place before the broadcast, because the terms line is built
        // again while that message is handled.
        UITexts.Localizer = new Terms(new()
        {
            ["I agree with"] = "Ich stimme den",
            ["Term of Service"] = "Nutzungsbedingungen",
            ["and"] = "und der",
            ["Data Policy"] = "Datenschutzrichtlinie",
        });
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = "German";
        LuTools.BoardcastEvent(MsgType.LanguageChanged, para);

        Assert.Equal("German", View.mSelectedLanguage!.Text);
        // Only the words between the tags change. The link ids stay in English, since a tap is
        // matched by id and would fail if they were translated.
        Assert.Equal("Ich stimme den <link=\"TermsOfService\"><#00FFFD>Nutzungsbedingungen</color></link> und der "
                     + "<link=\"DataPolicy\"><#00FFFD>Datenschutzrichtlinie</color></link>", View.mTermText!.Text);
    }

    [Fact]
    public void In_a_right_to_left_language_the_agreement_line_starts_at_the_right_and_goes_back_after()
    {
        LocalizationMgr.Inst()!.SetLanguage("Arabic");
        // An anchor of 1 puts the toggle at the right edge and the text is aligned to the same
        // side; the English case below expects 0 and left.
        Assert.Equal((1f, TextAnchor.MiddleRight), (View.mToggleTerm!.RectTransform.AnchorMin.X, View.mTermText!.Alignment));

        LocalizationMgr.Inst()!.SetLanguage("English");
        Assert.Equal((0f, TextAnchor.MiddleLeft), (View.mToggleTerm!.RectTransform.AnchorMin.X, View.mTermText!.Alignment));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_video_plays_unless_the_title_data_switched_it_off(int stored, bool shown)
    {
        // The screen is already open by now, so the stored value takes effect only after the trip
        // to the lobby and back.
        Preferences.Current.SetInt(EntryController.LOGIN_VIDEO_KEY, stored);
        // Ticked so that the last check can show that coming back clears the agreement.
        View.mToggleTerm!.IsOn = true;
        mSignIn.UI.SwitchTo(GameState.Lobby);
        mSignIn.UI.SwitchTo(GameState.Login);

        Assert.Equal(shown, View.Transform.Find(EntryController.VIDEO_OBJECT)!.GameObject.ActiveSelf);
        Assert.False(View.mToggleTerm!.IsOn);
    }

    [Fact]
    public void The_video_plays_when_the_title_data_never_said()
    {
        // Nothing is stored here and the screen is as it first opened: a missing value counts as
        // on.
        Assert.True(View.Transform.Find(EntryController.VIDEO_OBJECT)!.GameObject.ActiveSelf);
    }
}
