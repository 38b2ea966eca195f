/*
 * Runs short scripts against real controls and checks the printed lines, the final state and what
 * happened to the controls. A test puts something on the screen first, such as the probe dialog, a
 * message box or the form from BuildForm, and then usually hands the script to ScriptRun.Run,
 * which steps frames until it passes or fails. The first failing step ends a script, so comparing
 * the complete output also proves that later steps did not run.
 */
using System.Globalization;
using System.Numerics;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Platform.StepScript;
using UI;

namespace Lumio.Client.Tests.StepScript;

/// <summary>Scripts driving a headless client with the UI module: taps through the engine's input, waits, expectations.</summary>
public sealed class StepScriptRunTests : IDisposable
{
    /// <summary>
    /// With a fixed 0.05 seconds per frame, script times turn into frame counts: 0.5 seconds is 10
    /// frames and the default wait of 20 seconds is 400. That stays below the 1000 frames
    /// ScriptRun.Run allows.
    /// </summary>
    private readonly UIHost mUI = new(frameTime: 0.05f);

    public StepScriptRunTests() => mUI.Start();

    public void Dispose() => mUI.Dispose();

    [Fact]
    public void A_tap_reaches_a_control_by_the_end_of_its_path_and_by_its_shown_text()
    {
        var probe = OpenProbe();

        // The first target is the end of the button's object path and the second is the text on
        // it. Both lead to the same button, hence the two clicks.
        var run = ScriptRun.Run(mUI, "tap ProbeCamera/Button\ntap Tap\n");

        Assert.Equal(2, probe.mClicks);
        Assert.Equal(["script: 1 tap ProbeCamera/Button ok", "script: 2 tap Tap ok"], run.Lines);
        Assert.Equal(StepScriptState.Passed, run.Driver.State);
        // The script has no quit step, so passing its last step is enough to ask the app to quit.
        Assert.True(Lumio.Engine.Hosting.App.QuitRequested);
    }

    [Fact]
    public void A_path_matches_whole_names_only()
    {
        var probe = OpenProbe();

        // "utton" is the tail of "Button", so a plain comparison of path endings would find it.
        var run = ScriptRun.Run(mUI, "tap utton");

        Assert.Equal(0, probe.mClicks);
        Assert.Equal(["script: 1 tap utton failed: no visible control or text matches 'utton' after 20 s"], run.Lines);
    }

    [Fact]
    public void A_covered_control_is_waited_for_then_named_with_what_covers_it()
    {
        var probe = OpenProbe();
        // The box opens over the probe dialog and stays, so the button exists but cannot be
        // reached during the whole wait.
        LuTools.ShowMessageBox("Quit?", null, null);

        var run = ScriptRun.Run(mUI, "tap ProbeCamera/Button\nquit");

        Assert.Equal(0, probe.mClicks);
        Assert.Equal(StepScriptState.Failed, run.Driver.State);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("script: 1 tap ProbeCamera/Button failed: ", line, StringComparison.Ordinal);
        // The reason names the covering object by its path. Only this part is compared, as the
        // object hit may lie deeper inside the box.
        Assert.Contains("ProbeCamera/Button is covered by UIRoot/CanvasOverlay/SafeArea/MessageBox", line, StringComparison.Ordinal);
        Assert.EndsWith("after 20 s", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_control_that_takes_no_input_is_not_tapped()
    {
        var probe = OpenProbe();
        // The button is still visible and found by its text, so the failure must come from its
        // state and not from the search.
        probe.View!.mButton!.Interactable = false;

        var run = ScriptRun.Run(mUI, "tap Tap");

        Assert.Equal(0, probe.mClicks);
        Assert.Contains("ProbeCamera/Button is not interactable", Assert.Single(run.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Drifter turns round every four frames, so the button strays by 4 × 0.3 = 1.2 units in the
    /// first case and by 4 × 40 = 160 in the second. The driver has to put up with the small drift
    /// but must not tap a control that is still sliding.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(40f, 0)]
    public void A_control_drifting_by_a_fraction_of_a_pixel_is_tapped_and_a_sliding_one_is_not(float pixelsPerFrame, int clicks)
    {
        var probe = OpenProbe();
        probe.View!.mButton!.GameObject.AddComponent<Drifter>().mPixelsPerFrame = pixelsPerFrame;

        var run = ScriptRun.Run(mUI, "tap ProbeCamera/Button");

        Assert.Equal(clicks, probe.mClicks);
        if (clicks == 0)
            Assert.EndsWith("never stood still", Assert.Single(run.Lines), StringComparison.Ordinal);
    }

    /// <summary>Moves its control sideways every frame, back and forth, as a tag over a breathing head or a sliding panel does.</summary>
    private sealed class Drifter : Behaviour
    {
        public float mPixelsPerFrame;
        private int mFrames;

        protected override void Update()
        {
            // Frames 0 to 3 move one way and frames 4 to 7 back, so the control is at its starting
            // place again after eight frames and never leaves the area for good.
            var sign = (mFrames++ / 4) % 2 == 0 ? 1 : -1;
            var rect = (RectTransform)Transform;
            rect.AnchoredPosition += new Vector2(sign * mPixelsPerFrame, 0);
        }
    }

    [Fact]
    public void A_tap_waits_for_a_sliding_box_and_its_button_closes_it()
    {
        var ran = new List<string>();
        LuTools.ShowMessageBox("Leave the room?", () => ran.Add("ok"), () => ran.Add("cancel"));

        // There is no pause between the steps, so the tap itself has to wait until the box stands
        // still. The last line then needs the text to be gone.
        var run = ScriptRun.Run(mUI, """
            wait dialog MessageBox
            expect text Leave the room?
            tap OK
            expect no-text Leave the room?
            """);

        // The script's output is passed as the message, so a failure shows which step went wrong.
        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
        // Exactly one entry means that OK ran its callback once and the cancel callback did not
        // run.
        Assert.Equal(["ok"], ran);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void Typed_text_and_keys_reach_the_focused_field_and_a_tap_flips_a_toggle()
    {
        var (field, agree, _) = BuildForm();

        // The tap gives the field the focus that type and key rely on. Backspace takes the final
        // "d", which leaves "héllo wörl", and the accented letters show that typing is not limited
        // to ASCII.
        var run = ScriptRun.Run(mUI, """
            tap mName
            type héllo wörld
            key Backspace
            expect text héllo wörl
            tap I agree
            """);

        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
        Assert.Equal("héllo wörl", field.Text);
        Assert.True(agree.IsOn);
    }

    /// <summary>
    /// Without a time the key is down for a single frame; 0.5 seconds at 0.05 per frame makes 10.
    /// Either way it goes down only once.
    /// </summary>
    [Theory]
    [InlineData("key W", 1)]
    [InlineData("key w 0.5", 10)]
    public void A_key_is_down_for_one_frame_or_for_its_time_and_pressed_once(string step, int frames)
    {
        var keys = new GameObject("Keys").AddComponent<KeyRecorder>();

        // The closing wait runs four more frames, so a key that was not released would be counted
        // in FramesDown.
        var run = ScriptRun.Run(mUI, step + "\nwait 0.2");

        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
        Assert.Equal(1, keys.Presses);
        Assert.Equal(frames, keys.FramesDown);
    }

    [Fact]
    public void Typing_without_a_focused_field_fails_instead_of_typing_into_nothing()
    {
        var (field, _, _) = BuildForm();

        // The form has a text field, but no step has tapped it, so it does not have the focus.
        var run = ScriptRun.Run(mUI, "type hello");

        Assert.Equal(["script: 1 type hello failed: no text field has the keyboard focus after 20 s"], run.Lines);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_toggle_whose_middle_is_a_text_with_its_own_click_handler_is_pressed_on_its_box()
    {
        var (_, agree, _) = BuildForm();
        var label = agree.Transform.Find("Label")!.GameObject;
        // As a raycast target with its own click handler, the label would take a press on the
        // middle of the toggle. The driver has to find a point that belongs to the toggle itself.
        label.GetComponent<Label>()!.RaycastTarget = true;
        var onText = label.AddComponent<PointerRecorder>();

        var run = ScriptRun.Run(mUI, "tap mAgree");

        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
        Assert.True(agree.IsOn);
        // An empty list shows that not even the press reached the text, so the toggle was not
        // flipped by way of it.
        Assert.Empty(onText.Events);
    }

    [Fact]
    public void Hold_keeps_the_pointer_down_for_its_time_and_drag_moves_it_evenly_to_the_end()
    {
        var (_, _, pad) = BuildForm();
        // The form was only just built, so two frames pass before its place on the screen is read.
        mUI.Host.Step(2);
        var rect = pad.RectTransform.ScreenRect;
        // The drag runs at half height and stays 10 units inside the left and right edges, so both
        // ends lie on the pad.
        var (y, x0, x1) = (rect.Center.Y, rect.X + 10, rect.XMax - 10);

        // The script expects a decimal point, so the coordinates must not be written in the
        // machine's culture.
        var run = ScriptRun.Run(mUI, string.Create(CultureInfo.InvariantCulture,
            $"hold Pad 1\ndrag {x0} {y} {x1} {y} 0.5"));

        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
        // The first down and up belong to the hold; the drag adds a pair of its own later.
        var held = pad.Events.Where(e => e.Event is "down" or "up").Take(2).ToArray();
        Assert.Equal(["down", "up"], held.Select(e => e.Event));
        // The release may come up to 0.15 seconds late, which is three frames, but never early.
        Assert.InRange(held[1].Time - held[0].Time, 1f, 1.15f);
        var dragged = pad.Events.Skip(2).Where(e => e.Event is "drag" or "end").ToArray();
        // Half a second is 10 frames, so five events are enough to show that the pointer travels
        // instead of jumping to the end.
        Assert.True(dragged.Length >= 5, $"only {dragged.Length} drag events");
        Assert.Equal(new Vector2(x1, y), dragged[^1].Position);
        // Equality with the sorted copy means that X never goes back along the way.
        Assert.Equal(dragged.Select(e => e.Position.X).Order(), dragged.Select(e => e.Position.X));
        Assert.Contains(pad.Events, e => e.Event == "begin");
    }

    /// <summary>
    /// An expect step fails at once and gives no time, while a wait step adds "after" and its
    /// seconds. Texts match by containment, so "Quit" finds "Quit?".
    /// </summary>
    [Theory]
    [InlineData("expect dialog Loading", "failed: open dialogs: MessageBox")]
    [InlineData("expect state Lobby", "failed: the state is Login")]
    [InlineData("wait state Room 0.5", "failed: the state is Login after 0.5 s")]
    [InlineData("expect text Stay here", "failed: no visible text contains 'Stay here'")]
    [InlineData("expect no-text Quit", "failed: 'Quit?' is shown by UIRoot/CanvasOverlay/SafeArea/MessageBox/Panel/mMessageText")]
    [InlineData("wait text Nobody 0.2", "failed: no visible text contains 'Nobody' after 0.2 s")]
    public void A_failed_expectation_says_what_the_app_shows_instead(string step, string failure)
    {
        LuTools.ShowMessageBox("Quit?", null, null);

        var run = ScriptRun.Run(mUI, "wait state Login\nexpect dialog MessageBox\n" + step + "\nquit");

        Assert.Equal(StepScriptState.Failed, run.Driver.State);
        Assert.Equal(["script: 1 wait state Login ok", "script: 2 expect dialog MessageBox ok", $"script: 3 {step} {failure}"], run.Lines);
    }

    [Fact]
    public void Texts_count_only_where_a_user_could_see_them()
    {
        var form = UIFactory.Create("Hidden", mUI.SafeArea(ScreenSapceType.Camera));
        form.Stretch();
        var inactive = UIFactory.Create("Inactive", form);
        UIFactory.Label(inactive, "Text", "Secret one");
        // The first of four ways to be out of sight: an inactive parent. Below follow a group with
        // zero alpha, a place outside a mask and a place off the screen.
        inactive.GameObject.SetActive(false);
        var faded = UIFactory.Create("Faded", form);
        // The label itself stays active, so its visibility has to be worked out from the groups
        // above it.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        UIFactory.Label(faded, "Text", "Secret two");
        var masked = UIFactory.Create("Masked", form);
        masked.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        masked.GameObject.AddComponent<RectMask>();
        // The label sits 600 units from the centre of a mask that is only 200 by 200, so it is
        // clipped away entirely.
        UIFactory.Label(masked, "Text", "Secret three").RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, 600));
        // No mask is involved here; an offset of 5000 units alone takes the label off the screen.
        UIFactory.Label(form, "Off", "Secret four").RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(5000, 0));
        var shown = UIFactory.Label(form, "Shown", "<b>Plain</b> <#FF0000>words</color>");
        shown.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 80));

        // "Secret" is part of all four hidden texts, so a single one counted as visible would fail
        // the first step. The other two steps show that a text is compared as the user reads it,
        // without its markup tags.
        var run = ScriptRun.Run(mUI, "expect no-text Secret\nexpect text Plain words\nexpect no-text <b>");

        Assert.True(run.Driver.State == StepScriptState.Passed, run.ToString());
    }

    [Fact]
    public void Quit_ends_the_script_successfully_before_the_steps_after_it()
    {
        // The client is in the Login state, so the last step would fail if it ran.
        var run = ScriptRun.Run(mUI, "wait 0.1\nquit\nexpect state Lobby");

        Assert.Equal(StepScriptState.Passed, run.Driver.State);
        Assert.Equal(["script: 1 wait 0.1 ok", "script: 2 quit ok"], run.Lines);
        Assert.Equal(0, run.Driver.ExitCode(0));
    }

    [Fact]
    public void Without_a_window_a_shot_fails_and_no_picture_is_asked_for()
    {
        // No capture is passed in, which is how the driver knows that there is no window to take
        // pictures of.
        var run = ScriptRun.Run(mUI, "shot a.png");

        Assert.Equal(["script: 1 shot a.png failed: shots need the window; this run has none (--headless)"], run.Lines);
        Assert.Equal(StepScriptDriver.FAILED_EXIT_CODE, run.Driver.ExitCode(0));
        Assert.True(Lumio.Engine.Hosting.App.QuitRequested);
    }

    [Fact]
    public void Shots_go_beside_the_script_and_a_failure_leaves_a_picture_of_the_window()
    {
        var asked = new List<string>();
        // Stands in for the window: it notes the path and answers at once, with null for success
        // or a text as the reason of the failure.
        ScriptCapture capture = (path, done) =>
        {
            asked.Add(path);
            done(path.EndsWith("broken.png", StringComparison.Ordinal) ? "disk full" : null);
        };

        var run = ScriptRun.Run(mUI, "shot pics/entry.png\nshot /tmp/elsewhere/abs.png\nshot broken.png\nquit", capture);

        // Relative names go into the script's folder and the absolute path stays as it is. The
        // fourth picture is asked for by no step: the driver takes it after the failed shot and
        // names it after the script, so test.script gives test.failed.png.
        Assert.Equal(
            [ScriptRun.SCRIPT_FOLDER + "/pics/entry.png", "/tmp/elsewhere/abs.png", ScriptRun.SCRIPT_FOLDER + "/broken.png",
             ScriptRun.SCRIPT_FOLDER + "/test" + StepScriptDriver.FAILURE_PICTURE_SUFFIX],
            asked);
        Assert.Equal(
            ["script: 1 shot pics/entry.png ok", "script: 2 shot /tmp/elsewhere/abs.png ok", "script: 3 shot broken.png failed: disk full",
             "script: the window at the failure: " + ScriptRun.SCRIPT_FOLDER + "/test.failed.png"],
            run.Lines);
        Assert.Equal(StepScriptDriver.FAILED_EXIT_CODE, run.Driver.ExitCode(0));
    }

    [Fact]
    public void An_app_that_ends_before_its_script_fails_and_says_where_it_stopped()
    {
        var run = ScriptStart("wait 5\nquit");
        mUI.Host.Step(3);

        // ExitCode takes the app's own code: 0 turns into the failure code because the script did
        // not finish, while 1 comes back as 1.
        Assert.Equal(StepScriptDriver.FAILED_EXIT_CODE, run.Driver.ExitCode(0));
        Assert.Equal(1, run.Driver.ExitCode(1));
        Assert.Contains("script: the app ended before the script did, at line 1 wait 5", run.Lines);
    }

    private static ScriptRun ScriptStart(string script) => ScriptRun.Start(script);

    private ProbeController OpenProbe()
    {
        LuTools.OpenDialog(ProbeDialogs.CAMERA);
        mUI.Host.Step();
        // Made is a shared list that can hold more than one probe, so the newest, at the end, is
        // the one just opened. The frame stepped before lets the opening take effect.
        return ProbeDialogs.Made[^1];
    }

    /// <summary>
    /// The controls sit at heights of 200, 400 and 700, which keeps them apart so that none covers
    /// another and a tap reaches the one it names. The recorder on the pad is returned in place of
    /// the panel, as the tests read its events.
    /// </summary>
    private (InputField Field, Toggle Agree, PointerRecorder Pad) BuildForm()
    {
        var form = UIFactory.Create("Form", mUI.SafeArea(ScreenSapceType.Camera));
        form.Stretch();
        var field = UIFactory.InputField(form, "mName", "Your name");
        field.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 120), new Vector2(0, 200));
        var agree = UIFactory.Toggle(form, "mAgree", "I agree");
        agree.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 120), new Vector2(0, 400));
        var pad = UIFactory.Panel(form, "Pad");
        pad.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 300), new Vector2(0, 700));
        return (field, agree, pad.GameObject.AddComponent<PointerRecorder>());
    }
}
