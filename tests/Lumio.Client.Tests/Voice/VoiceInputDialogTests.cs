/*
 * Checks the voice input dialog from a press on its button to the messages, stored settings and
 * filter values that follow. Tests start a VoiceHost, get the view through Open and call the
 * control handlers directly, with host steps where a dialog or the view has to catch up. Record is
 * called after Open, because opening the dialog posts an OpenDialog message that would otherwise
 * head the recorded list.
 */
using Lumio.Client.Tests.Core;
using Lumio.Engine.Storage;
using Msg;
using Permission;
using UI;
using Voice;

namespace Lumio.Client.Tests.Voice;

public class VoiceInputDialogTests
{
    private static VoiceInputView Open(VoiceHost host)
    {
        LuTools.OpenDialog(DialogType.VoiceInput);
        host.Host.Step(2);
        // ViewOf needs an open dialog with a root, so the steps come first.
        return host.UI.ViewOf<VoiceInputView>(DialogType.VoiceInput);
    }

    private static MessageRecorder Record()
    {
        var recorder = new MessageRecorder();
        recorder.Record(MsgType.ToggleRecording, p => p.mBoolParam1.ToString());
        // Yields entries such as "OpenDialog:PermissionPrompt". For a Message dialog the text is
        // added, so a test can tell which message was shown.
        recorder.Record(MsgType.OpenDialog, p => ((DialogType)p.mIntParam1 is var dt && dt == DialogType.Message ? "Message " + p.mStringParam1 : dt.ToString()));
        return recorder;
    }

    /// <summary>
    /// Calls the control itself without event data, so neither raycasting nor the pointer position
    /// plays a part.
    /// </summary>
    private static void Press(VoiceInputView view) => view.mVoice!.OnPointerDown(null!);

    private static void Release(VoiceInputView view) => view.mVoice!.OnPointerUp(null!);

    [Fact]
    public void The_first_press_asks_for_the_microphone_and_transmits_nothing_the_next_press_transmits()
    {
        using var host = new VoiceHost(withVoice: false);
        var view = Open(host);
        // Opening the dialog is enough to have 1 stored under this key, before any press.
        Assert.Equal("1", Preferences.Current.GetInt(VoiceInputController.VOICE_INPUT_KEY).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(view.IsOptionVisible());
        using var seen = Record();
        Press(view);
        host.Host.Step(2);
        Assert.DoesNotContain("ToggleRecording:True", seen.Seen);
        var prompt = host.UI.ViewOf<PermissionPromptView>(DialogType.PermissionPrompt);
        // Allowed while the first press is still held. The list below has no True before that
        // press's release, so the grant does not turn a running press into a transmission.
        prompt.mAllow!.OnClick.Invoke();
        host.Host.Step(2);
        Release(view);
        Press(view);
        Release(view);
        // a release always ends the press, even one that only asked
        Assert.Equal(["OpenDialog:PermissionPrompt", "ToggleRecording:False", "ToggleRecording:True", "ToggleRecording:False"], seen.Seen);
    }

    [Fact]
    public void The_press_control_begins_at_pointer_down_and_ends_only_at_pointer_up()
    {
        using var host = new VoiceHost(withVoice: false);
        using var scope = host.Host.Enter();
        var trigger = new Lumio.Engine.Objects.GameObject("mVoice").AddComponent<PressEventTrigger>();
        var seen = new List<string>();
        trigger.onLongPressBegin!.AddListener(() => seen.Add("begin"));
        trigger.onLongPressEnd!.AddListener(() => seen.Add("end"));
        trigger.OnPointerUp(null!);
        trigger.OnPointerDown(null!);
        trigger.OnPointerUp(null!);
        trigger.OnPointerUp(null!);
        trigger.OnPointerDown(null!);
        // Disabled in the middle of a press: the release that follows raises no end, so a listener
        // cannot count on one for each begin.
        trigger.Enabled = false;
        trigger.OnPointerUp(null!);
        // The first release has no press before it and the second of the pair has none left to
        // end, so both raise nothing.
        Assert.Equal(["begin", "end", "begin"], seen);
    }

    [Fact]
    public void With_the_microphone_denied_every_press_asks_to_authorize_it_and_both_answers_open_the_settings()
    {
        using var host = new VoiceHost(withVoice: false, hasMicrophone: false);
        var view = Open(host);
        using var seen = Record();
        Press(view);
        host.Host.Step(2);
        var box = host.UI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal(PermissionMgr.AUTHORIZE_MICROPHONE_TEXT, box.mMessageText!.Text);
        // Tries the refusing button first; the second press below tries the other one.
        box.mCancal!.OnClick.Invoke();
        host.Host.Step(2);
        Assert.NotNull(host.UI.RootOf(DialogType.PermissionSettings));
        Assert.DoesNotContain("ToggleRecording:True", seen.Seen);
        // Closed so that the later check can be met only by settings opened anew.
        LuTools.CloseDialog(DialogType.PermissionSettings);
        host.Host.Step(2);
        Press(view);
        host.Host.Step(2);
        host.UI.ViewOf<MessageBoxView>(DialogType.MessageBox).mOK!.OnClick.Invoke();
        host.Host.Step(2);
        Assert.NotNull(host.UI.RootOf(DialogType.PermissionSettings));
        Assert.DoesNotContain("ToggleRecording:True", seen.Seen);
    }

    [Fact]
    public void While_the_voice_transport_is_not_ready_the_button_is_dimmed_a_press_says_so_and_a_release_does_nothing()
    {
        using var host = new VoiceHost();
        // Granted beforehand, so the press gets past the microphone check and reaches the one for
        // the transport.
        PermissionMgr.OnPermissionResult(PermissionMgr.RECORD_AUDIO, 1);
        var view = Open(host);
        // Confirms the starting point: the transport's frames are stepped by hand and none has
        // been run here.
        Assert.False(VoiceHost.Voice.GetVoiceClient()!.IsReady);
        Assert.Equal(LuTools.mButtonDisableColor.A, view.mVoiceBtnImg!.Color.A, 3);
        using var seen = Record();
        Press(view);
        Release(view);
        // One entry in all: neither the press nor the release posted ToggleRecording.
        Assert.Equal(["OpenDialog:Message " + VoiceInputController.VOICE_LOADING_TEXT], seen.Seen);
        Assert.False(VoiceHost.Voice.IsRecording());
    }

    [Fact]
    public void The_volume_bar_shows_only_while_push_to_talk_is_held()
    {
        using var host = new VoiceHost();
        var view = Open(host);
        Assert.False(view.mVolumeRoot!.ActiveSelf);
        // Set on the module without touching the button, so the bar is shown to follow the
        // recording state and not the pointer.
        VoiceHost.Voice.SetRecording(true);
        for (var i = 0; i < 10; i++)
            VoiceHost.Voice.GetTransport()!.RunFrame();
        host.Host.Step();
        Assert.True(view.mVolumeRoot.ActiveSelf);
        Assert.True(view.mVolumeLeft!.FillAmount > 0);
        VoiceHost.Voice.SetRecording(false);
        host.Host.Step();
        Assert.False(view.mVolumeRoot.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_target_stores_it_and_posts_the_option_at_once()
    {
        using var host = new VoiceHost();
        var view = Open(host);
        var options = new List<(VoiceSourceType, VoiceTargetType)>();
        using var seen = new MessageRecorder();
        seen.Listen(MsgType.VoiceChangerOptions, p =>
        {
            // Copies both types out during delivery, so later changes to the options object cannot
            // affect the check.
            var o = (VoiceChangerOptions)p.mSystemObjectParam1!;
            options.Add((o.mSourceType, o.mTargetType));
        });
        view.mOption!.OnClick.Invoke();
        Assert.True(view.IsOptionVisible());
        // Assigning the value raises the change by itself. Choice 4 is stored as 4, posted as
        // LittleBoy with source Male, and sets the filter to 2.5 and 1.4, all without a host step.
        view.mTarget!.Value = 4;
        Assert.Equal(4, Preferences.Current.GetInt(VoiceInputController.VOICE_TARGET_TYPE_KEY));
        Assert.Equal([(VoiceSourceType.Male, VoiceTargetType.LittleBoy)], options);
        Assert.Equal((2.5f, 1.4f), (VoiceChangerFilter.mPitch, VoiceChangerFilter.mFormant));
        view.mClose!.OnClick.Invoke();
        Assert.False(view.IsOptionVisible());
    }
}
