/*
 * Runs the client's automatic tester against small hand-made screens and watches what it presses,
 * types and flips. The constructor writes the word lists and starts the UI; Switch then broadcasts
 * the message that turns the tester on or off, and each test steps the host and reads the outcome
 * from widget callbacks or from the driver's public fields. Frames have a fixed length, so the
 * timing test can name exact frame numbers.
 */
using System.Numerics;
using AutomationTest;
using DevOptions;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Msg;
using Platform.DebugConsole;
using UI;

namespace Lumio.Client.Tests.Services;

public sealed class AutomationTestMgrTests : IDisposable
{
    /// <summary>
    /// Seconds per frame; the frame numbers in the timing test follow from it.
    /// </summary>
    private const float FRAME = 0.04f;
    private readonly UIHost mUI = new(", \"AutomationTest.AutomationTestMgr\"", FRAME);

    public AutomationTestMgrTests()
    {
        // Written before Start so the words are there when the client comes up. The typing test
        // accepts just these three words.
        mUI.Spine.WriteResource("Localization/DirtyWordsEnglish.txt", "darn\nheck");
        mUI.Spine.WriteResource("Localization/DirtyWordsNonEnglish.txt", "mist");
        mUI.Start();
    }

    public void Dispose() => mUI.Dispose();

    private static AutomationTestMgr Driver => AutomationTestMgr.Inst()!;

    private Transform Overlay => mUI.SafeArea(ScreenSapceType.Overlay);

    /// <summary>
    /// Delay and interval travel in the two float parameters and the word count in mIntParam1;
    /// swapping the floats would still compile but change the timing.
    /// </summary>
    private static void Switch(bool on, float delay, float interval, int words = 3)
    {
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam1 = on;
        para.mFloatParam1 = delay;
        para.mFloatParam2 = interval;
        para.mIntParam1 = words;
        LuTools.BoardcastEvent(MsgType.AutomationTest, para);
    }

    private static Button Button(Transform parent, string name, Vector2 position, List<string> clicks)
    {
        var button = UIFactory.Button(parent, name, name);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200), position);
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void The_first_action_waits_for_the_delay_then_actions_keep_the_interval()
    {
        Switch(true, 0.1f, 0.1f);
        var actionFrames = new List<int>();
        // A changed action time is the sign that the driver acted in a frame. The value from
        // before the loop is the baseline, so an older time does not count as an action.
        var last = Driver.mLastActionTime;
        for (var frame = 1; frame <= 12; frame++)
        {
            mUI.Host.Step();
            if (Driver.mLastActionTime != last)
                actionFrames.Add(frame);
            last = Driver.mLastActionTime;
        }

        // 0.1 s of 0.04 s frames runs out in frame 3; frame 4 acts, then every third frame (0.12 s > 0.1 s)
        Assert.Equal([4, 7, 10], actionFrames);
    }

    [Fact]
    public void Switching_off_stops_it_and_switching_on_again_restarts_the_delay()
    {
        // Goes through the developer option instead of Switch, so the option's own constants are
        // checked as well.
        DeveloperOptions.Current.AutomationTestOn();
        Assert.True(Driver.mEnable);
        Assert.Equal(DeveloperOptions.AUTOMATION_START_DELAY, Driver.mEnableDelay);
        Assert.Equal(DeveloperOptions.AUTOMATION_INTERVAL, Driver.mActionCD);
        Assert.Equal(DeveloperOptions.AUTOMATION_WORDS, Driver.mInputTextCount);
        mUI.Host.Step(2);
        Assert.True(Driver.mEnableDelay < 0.05f);

        // Switching on while it already runs puts the nearly used-up delay back to its full
        // length.
        DeveloperOptions.Current.AutomationTestOn();
        Assert.Equal(DeveloperOptions.AUTOMATION_START_DELAY, Driver.mEnableDelay);

        // Delay and interval are zero, so a driver that was still on would act during the steps
        // and change the time.
        Switch(false, 0, 0);
        var last = Driver.mLastActionTime;
        mUI.Host.Step(10);
        Assert.Equal(last, Driver.mLastActionTime);
    }

    [Fact]
    public void A_covered_button_is_never_pressed_and_a_visible_one_is()
    {
        var clicks = new List<string>();
        Button(Overlay, "mUnder", new Vector2(0, -300), clicks);
        // a card over the first button, as a dialog on top would be
        var cover = UIFactory.Panel(Overlay, "Cover");
        // At the same centre as the button, 700 x 500 over 400 x 200 leaves a margin of 150 on
        // each side, so no part of the button shows.
        cover.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 500), new Vector2(0, -300));
        // the second button sits on the camera canvas under an overlay card: covered across canvases too
        Button(mUI.SafeArea(ScreenSapceType.Camera), "mBehindOverlay", new Vector2(0, 300), clicks);
        var overlayCard = UIFactory.Panel(Overlay, "OverlayCard");
        overlayCard.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 500), new Vector2(0, 300));
        // Spans 600 to 800 in height, while the overlay card ends at 550, so this button is clear
        // of both cards.
        Button(Overlay, "mFree", new Vector2(0, 700), clicks);
        Switch(true, 0, 0);

        mUI.Host.Step(300);

        // Needed beside the two checks below, which a driver that pressed nothing at all would
        // pass too.
        Assert.Contains("mFree", clicks);
        Assert.DoesNotContain("mUnder", clicks);
        Assert.DoesNotContain("mBehindOverlay", clicks);
    }

    [Fact]
    public void Only_plain_input_fields_are_typed_into_and_toggles_flip()
    {
        var plain = UIFactory.InputField(Overlay, "mPlain", "");
        plain.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, -300));
        var rich = UIFactory.InputField(Overlay, "mRich", "");
        // Rich text marks the field the driver must leave alone; its text is compared at the end.
        rich.RichText = true;
        rich.Text = "<b>kept</b>";
        rich.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, 0));
        var toggle = UIFactory.Toggle(Overlay, "mToggle", "Flip");
        toggle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, 300));
        var flips = 0;
        toggle.OnValueChanged.AddListener(_ => flips++);
        // Keeps each distinct text the plain field ever held, since later input replaces earlier
        // input.
        var typed = new HashSet<string>();
        plain.OnValueChanged.AddListener(t => typed.Add(t));
        Switch(true, 0, 0, words: 2);

        mUI.Host.Step(300);

        Assert.Equal("<b>kept</b>", rich.Text);
        Assert.True(flips > 0);
        Assert.Contains(typed, t => t.StartsWith("abcdefg测试!", StringComparison.Ordinal));
        // The driver types either a fixed sample or words from the lists. The sample and the
        // emptied field are taken out, so the rest must be exactly two listed words, such as "darn
        // mist".
        var words = typed.Where(t => !t.StartsWith("abcdefg", StringComparison.Ordinal) && t.Length > 0).ToList();
        Assert.NotEmpty(words);
        Assert.All(words, t => Assert.All(t.Split(' ', StringSplitOptions.RemoveEmptyEntries), w => Assert.Contains(w, new[] { "darn", "heck", "mist" })));
        Assert.All(words, t => Assert.Equal(2, t.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length));
    }

    [Fact]
    public void Starting_removes_the_debug_console_so_it_is_never_pressed()
    {
        DebugConsoleMono.Create(DeveloperOptions.Current);
        // Makes sure the console can be found by name, or the null after the switch would prove
        // nothing.
        Assert.NotNull(GameObject.Find(DebugConsoleMono.ROOT_NAME));

        Switch(true, 0.1f, 0.1f);
        // One frame of 0.04 s is less than the delay of 0.1 s, so the console is gone before the
        // first action is due.
        mUI.Host.Step();

        Assert.Null(GameObject.Find(DebugConsoleMono.ROOT_NAME));
    }
}
