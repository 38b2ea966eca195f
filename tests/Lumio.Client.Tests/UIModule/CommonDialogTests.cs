/*
 * Checks the message popup, the message box and the loading animation through the LuTools entry
 * points that open them. The constructor starts the UI host and then swaps in a haptics recorder,
 * so tests can compare the pulses played with the view's state. Tests open a dialog, read its view
 * through ViewOf, and then either click its buttons or step the host's clock, since life times and
 * picture changes depend on stepped time.
 */
using Lumio.Client.Tests.Core;
using Lumio.Engine.Assets;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class CommonDialogTests : IDisposable
{
    private readonly UIHost mUI = new(frameTime: 0.1f);
    private readonly RecordingHaptics mHaptics = new();

    public CommonDialogTests()
    {
        mUI.Start();
        // Assigned after Start because Start leaves an on-screen haptics service here when none is
        // set, and the recorder has to take its place.
        ClientServices.Haptics = mHaptics;
    }

    public void Dispose() => mUI.Dispose();

    private sealed class Dictionary(Dictionary<string, string> terms) : ITextLocalizer
    {
        /// <summary>
        /// An unknown term gives the default instead of throwing, so the "No translation" row
        /// checks that the message falls back to its source text.
        /// </summary>
        public string GetTranslation(string term) => terms.GetValueOrDefault(term, "");
    }

    [Theory]
    [InlineData("Room is full", true, "Der Raum ist voll")]
    [InlineData("Room is full", false, "Room is full")]
    [InlineData("No translation", true, "No translation")]
    public void A_message_shows_its_text_translated_when_asked_and_vibrates_when_asked(string text, bool translate, string shown)
    {
        UITexts.Localizer = new Dictionary(new() { ["Room is full"] = "Der Raum ist voll" });

        // The one flag drives both the translation and the vibration argument, so the false row
        // also proves that no pulse is played.
        LuTools.ShowMessage(text, translate, 3, translate);

        Assert.Equal(shown, mUI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text);
        Assert.Equal(translate ? [HapticType.Warning] : [], mHaptics.Played);
    }

    /// <summary>
    /// Timing: the second message arrives at 1 s with a fresh 3 s. At 3.8 s the first life time
    /// would have run out, yet the dialog is still open; at 4.1 s, 3.1 s after the second message,
    /// it is gone.
    /// </summary>
    [Fact]
    public void A_second_message_replaces_the_first_in_place_and_restarts_the_life_time()
    {
        LuTools.ShowMessage("First", false, 3, false);
        var view = mUI.RootOf(DialogType.Message);
        mUI.Host.StepSeconds(1);
        LuTools.ShowMessage("Second", false, 3, false);

        Assert.Same(view, mUI.RootOf(DialogType.Message));
        Assert.Equal("Second", mUI.ViewOf<MessageView>(DialogType.Message).mMessageText!.Text);
        Assert.Equal(["Message"], UIHost.Children(mUI.SafeArea(ScreenSapceType.Overlay)));
        mUI.Host.StepSeconds(2.8f);
        Assert.True(mUI.UI.IsDialogOpened(DialogType.Message));
        mUI.Host.StepSeconds(0.3f);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.Message));
    }

    [Fact]
    public void A_message_without_life_time_stays()
    {
        // A life time of 0 means no expiry, not immediate closing.
        LuTools.ShowMessage("Pinned", false, 0, false);
        mUI.Host.StepSeconds(10);
        Assert.True(mUI.UI.IsDialogOpened(DialogType.Message));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_message_box_button_runs_its_own_action_then_closes_the_box(bool ok)
    {
        var ran = new List<string>();
        LuTools.ShowMessageBox("Quit?", () => ran.Add("ok"), () => ran.Add("cancel"));
        Assert.Equal([HapticType.Warning], mHaptics.Played);
        var view = mUI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal("Quit?", view.mMessageText!.Text);

        (ok ? view.mOK : view.mCancal)!.Click();

        Assert.Equal([ok ? "ok" : "cancel"], ran);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
        // The Warning belongs to the opening of the box and the Selection to the click, in that
        // order.
        Assert.Equal([HapticType.Warning, HapticType.Selection], mHaptics.Played);
    }

    [Fact]
    public void A_box_a_screen_opens_without_a_record_shows_the_template_text_and_its_buttons_only_close_it()
    {
        // Cancel closes this box with its OK action unrun. The box that entering Room opens must
        // not inherit that text or callback, although both dialogs have the same type.
        LuTools.ShowMessageBox("Old question?", () => throw new InvalidOperationException("not this one"), null);
        mUI.ViewOf<MessageBoxView>(DialogType.MessageBox).mCancal!.Click();

        mUI.SwitchTo(GameState.Room);
        var view = mUI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal(view.mDefaultMessage, view.mMessageText!.Text);

        view.mOK!.Click();
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void A_failing_action_still_closes_the_box()
    {
        // The exception is expected in the log and does not escape Click, so the close after the
        // action still happens.
        mUI.Host.ExpectLog("the action broke");
        LuTools.ShowMessageBox("Quit?", () => throw new InvalidOperationException("the action broke"), null);
        mUI.ViewOf<MessageBoxView>(DialogType.MessageBox).mOK!.Click();
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void The_loading_pictures_change_every_frame_interval_and_wrap_to_the_first()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { Name = "F" + i }).ToList();
        // Registered before the dialog opens, so the view is built with four frames of known names
        // and no frame interval of its own, which leaves the default in place.
        Resources.RegisterTemplate("UIs/Loading", () =>
        {
            var root = UIFactory.Create("Loading", null);
            var view = root.GameObject.AddComponent<LoadingView>();
            view.mScreenSapceType = ScreenSapceType.Overlay;
            view.mImage = UIFactory.Create("Image", root).GameObject.AddComponent<Image>();
            view.mSprites = frames;
            return root.GameObject;
        });
        LuTools.OpenDialog(DialogType.Loading);
        var image = mUI.ViewOf<LoadingView>(DialogType.Loading).mImage!;
        Assert.Equal(LoadingView.DEFAULT_FRAME_CD, mUI.ViewOf<LoadingView>(DialogType.Loading).mFrameCD);

        var shown = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            // Sampled before stepping, so the first entry is the picture shown at opening.
            shown.Add(image.Texture!.Name);
            mUI.Host.Step();
        }

        // Twenty samples give 19 neighbouring pairs. The range of 5 to 6 allows for a change
        // falling just on either side of a step.
        var changes = shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, 5, 6);
        // Collapses runs of the same picture, for example F0 F0 F1 to F0 F1. At least five changes
        // leave at least six entries, enough to see the wrap from F3 to F0.
        var order = shown.Where((name, i) => i == 0 || name != shown[i - 1]).ToList();
        Assert.Equal(["F0", "F1", "F2", "F3", "F0", "F1"], order.Take(6));
    }
}
