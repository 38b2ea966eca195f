/*
 * Checks how the camera and microphone answers held in PermissionMgr's static fields change as the
 * prompt and settings dialogs are worked on a hosted UI. Start clears those statics before the
 * host starts, and the dialog tests step the host after a request or click so that dialogs can
 * open or close before they are looked up. In the asserted numbers 2 means undecided, 1 granted
 * and 0 denied. The closing theory needs no UI and feeds the result callback directly.
 */
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.UI;
using Msg;
using Permission;
using UI;

namespace Lumio.Client.Tests.Services;

public class PermissionMgrTests
{
    /// <summary>
    /// The statics outlive a test, so they are reset first. The microphone probe has to be in place
    /// before ui.Start(), because the start already uses it: with hasMicrophone false,
    /// mGotRecordPermission is 0 right afterwards.
    /// </summary>
    private static UIHost Start(bool hasMicrophone = true)
    {
        PermissionMgr.ResetStates();
        PermissionMgr.GetFacility().mHasMicrophone = () => hasMicrophone;
        var ui = new UIHost(", \"Permission.PermissionMgr\"");
        ui.Start();
        return ui;
    }

    /// <summary>
    /// Gives null when the control or its label is missing, so a broken layout fails the text
    /// comparison instead of throwing here.
    /// </summary>
    private static string? LabelOf(Lumio.Engine.UI.Widgets.Selectable? control) =>
        control?.GameObject.GetComponentInChildren<Label>()?.Text;

    [Fact]
    public void The_first_camera_request_opens_the_prompt_and_allow_grants_it()
    {
        using var ui = Start();
        Assert.Equal(2, PermissionMgr.mGotCapturePermission);
        Assert.Equal(2, PermissionMgr.mGotRecordPermission);

        PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock();
        ui.Host.Step(2);
        var view = ui.ViewOf<PermissionPromptView>(DialogType.PermissionPrompt);
        Assert.Equal("mAllow", view.mAllow!.GameObject.Name);
        Assert.Equal("mDeny", view.mDeny!.GameObject.Name);
        Assert.Equal("Allow", LabelOf(view.mAllow));
        Assert.Equal("Don't allow", LabelOf(view.mDeny));
        Assert.Equal("Camera", view.mTitleText!.Text);
        Assert.Equal(2, PermissionMgr.mGotCapturePermission);

        view.mAllow.OnClick.Invoke();
        view.mAllow.OnClick.Invoke(); // a second click before the dialog goes changes nothing
        ui.Host.Step(2);
        Assert.Equal(1, PermissionMgr.mGotCapturePermission);
        Assert.Null(ui.RootOf(DialogType.PermissionPrompt));

        // The answer is already 1, so a repeated request must not bring the prompt back.
        PermissionMgr.Inst()!.OpenCaptureDeviceServiceWithBlock();
        ui.Host.Step(2);
        Assert.Null(ui.RootOf(DialogType.PermissionPrompt));
    }

    private sealed class German : ITextLocalizer
    {
        /// <summary>
        /// Just three terms are known. The question under the title is not among them and is
        /// expected in English.
        /// </summary>
        public string GetTranslation(string term) => term switch
        {
            "Allow" => "Erlauben",
            "Don't allow" => "Nicht erlauben",
            "Microphone" => "Mikrofon",
            _ => "",
        };
    }

    [Fact]
    public void The_prompt_shows_its_texts_translated()
    {
        using var ui = Start();
        UITexts.Localizer = new German();
        PermissionMgr.Inst()!.OpenRecordServiceWithBlock();
        ui.Host.Step(2);
        var view = ui.ViewOf<PermissionPromptView>(DialogType.PermissionPrompt);
        Assert.Equal("Erlauben", LabelOf(view.mAllow));
        Assert.Equal("Nicht erlauben", LabelOf(view.mDeny));
        Assert.Equal("Mikrofon", view.mTitleText!.Text);
        Assert.Equal(PermissionTexts.MICROPHONE_QUESTION, view.mMessageText!.Text); // no translation: the English text
    }

    [Fact]
    public void Dont_allow_denies_the_microphone_and_the_settings_dialog_gives_it_back()
    {
        using var ui = Start();
        PermissionMgr.Inst()!.OpenRecordServiceWithBlock();
        ui.Host.Step(2);
        var prompt = ui.ViewOf<PermissionPromptView>(DialogType.PermissionPrompt);
        Assert.Equal("Microphone", prompt.mTitleText!.Text);
        prompt.mDeny!.OnClick.Invoke();
        ui.Host.Step(2);
        Assert.Equal(0, PermissionMgr.mGotRecordPermission);

        PermissionMgr.Inst()!.OpenSystemSetting();
        ui.Host.Step(2);
        var settings = ui.ViewOf<PermissionSettingsView>(DialogType.PermissionSettings);
        Assert.Equal("mCamera", settings.mCamera!.GameObject.Name);
        Assert.Equal("mMicrophone", settings.mMicrophone!.GameObject.Name);
        Assert.False(settings.mMicrophone.IsOn);
        // The camera has not been asked about, so its answer is still 2, yet its toggle is off
        // just like the denied microphone's: only 1 shows as on.
        Assert.False(settings.mCamera.IsOn);
        Assert.False(settings.mMicrophoneNote!.GameObject.ActiveSelf);

        settings.mMicrophone.IsOn = true;
        Assert.Equal(1, PermissionMgr.mGotRecordPermission);
        // The toggle is already off, so it goes on first to make the switch to off a real change.
        // The result is 0, not the undecided 2 it began with.
        settings.mCamera.IsOn = true;
        settings.mCamera.IsOn = false;
        Assert.Equal(0, PermissionMgr.mGotCapturePermission);

        settings.mDone!.OnClick.Invoke();
        ui.Host.Step(2);
        Assert.Null(ui.RootOf(DialogType.PermissionSettings));
        PermissionMgr.Inst()!.OpenRecordServiceWithBlock();
        ui.Host.Step(2);
        // The grant given through the settings counts like one from the prompt, so this request
        // passes without asking.
        Assert.Null(ui.RootOf(DialogType.PermissionPrompt));
        Assert.Equal(1, PermissionMgr.mGotRecordPermission);
    }

    [Fact]
    public void Without_a_microphone_its_toggle_is_locked_and_the_settings_say_so()
    {
        using var ui = Start(hasMicrophone: false);
        Assert.Equal(0, PermissionMgr.mGotRecordPermission);
        PermissionMgr.Inst()!.OpenSystemSetting();
        ui.Host.Step(2);
        var settings = ui.ViewOf<PermissionSettingsView>(DialogType.PermissionSettings);
        Assert.False(settings.mMicrophone!.Interactable);
        Assert.False(settings.mMicrophone.IsOn);
        Assert.True(settings.mMicrophoneNote!.GameObject.ActiveSelf);
        Assert.Equal("No microphone found", settings.mMicrophoneNote.Text);
    }

    [Fact]
    public void Regaining_focus_picks_up_a_change_made_while_away()
    {
        using var ui = Start();
        PermissionMgr.GetFacility().SetAnswer(PermissionMgr.CAMERA, true);
        // SetAnswer changes what the facility reports, but the static keeps its old 2 until the
        // focus message makes the manager read it again.
        Assert.Equal(2, PermissionMgr.mGotCapturePermission);
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam1 = true;
        LuTools.BoardcastEvent(MsgType.FocusChange, para);
        Assert.Equal(1, PermissionMgr.mGotCapturePermission);
    }

    /// <summary>
    /// Row one has two permissions but one result, so the microphone stays at 2. Row two has a
    /// surplus result, which is ignored. In row three the unknown name still uses up its slot, so
    /// the microphone takes the 0 at index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { PermissionMgr.CAMERA, PermissionMgr.RECORD_AUDIO }, new[] { 1 }, 1, 2)]
    [InlineData(new[] { PermissionMgr.CAMERA }, new[] { 0, 1 }, 0, 2)]
    [InlineData(new[] { "android.permission.UNKNOWN", PermissionMgr.RECORD_AUDIO }, new[] { 1, 0 }, 2, 0)]
    public void Results_are_read_up_to_the_shorter_list(string[] permissions, int[] results, int camera, int microphone)
    {
        PermissionMgr.ResetStates();
        PermissionMgr.OnPermissionResultMultiple(permissions, results);
        Assert.Equal(camera, PermissionMgr.mGotCapturePermission);
        Assert.Equal(microphone, PermissionMgr.mGotRecordPermission);
        // No host is started here, so the answers are cleared by hand to keep them from the next
        // test.
        PermissionMgr.ResetStates();
    }
}
