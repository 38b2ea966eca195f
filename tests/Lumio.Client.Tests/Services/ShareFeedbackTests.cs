/*
 * Tests the share sheet and the feedback widget, both reached by broadcasting messages to their
 * modules on a hosted UI. The share tests replace the screen capture with a queue that is emptied
 * when a frame is rendered, so a share needs host steps before its sheet exists. The feedback
 * tests depend on which modules are loaded, in which order, and on whether an identity is set,
 * because these decide if the widget exists, what its labels hold and whether it may send.
 */
using Feedback;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.Core;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Msg;
using Platform.Analytics;
using Platform.Feedback;
using Platform.Share;
using Profile;
using Share;
using UI;

namespace Lumio.Client.Tests.Services;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Picture bytes for the fake capture. The sheet has to load them as a real texture, which the
    /// test expects to be one pixel wide.
    /// </summary>
    private static readonly byte[] sPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly UIHost mUI = new(", \"Share.ShareMgr\"");
    /// <summary>
    /// Captures that were asked for but not yet drawn, in the order of the requests.
    /// </summary>
    private readonly Queue<(string Path, Action<string?> Done)> mCaptures = new();
    /// <summary>
    /// Paths of the pictures written so far; the count also numbers the next picture.
    /// </summary>
    private readonly List<string> mWritten = [];

    public ShareTests() => mUI.Start();

    public void Dispose() => mUI.Dispose();

    private Transform Overlay => mUI.SafeArea(ScreenSapceType.Overlay);

    /// <summary>Captures as a window does: at the end of a drawn frame, each one writing its own picture.</summary>
    private void UseWindowCapture(Func<int, string?>? fail = null)
    {
        // A capture is only noted here and written in Render below, so shares made before the
        // first step have no picture yet.
        ScreenCaptureFacility.Current.mCapture = (path, done) => mCaptures.Enqueue((path, done));
        mUI.Host.Render = () =>
        {
            while (mCaptures.TryDequeue(out var capture))
            {
                // The number grows with successful writes only. The first picture is 1 and the
                // second 2, but after a failure the same number is tried again.
                var n = mWritten.Count + 1;
                var error = fail?.Invoke(n);
                if (error is null)
                {
                    // The tag after the image data tells two otherwise equal pictures apart: a
                    // file ending in "#2" is the second one.
                    File.WriteAllBytes(capture.Path, [.. sPng, .. System.Text.Encoding.ASCII.GetBytes("#" + n)]);
                    mWritten.Add(capture.Path);
                }
                // Called on success and on failure alike, since the share waits for it; null means
                // that the file was written.
                capture.Done(error);
            }
        };
    }

    private static void Share(string subject, string text)
    {
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = subject;
        para.mStringParam2 = text;
        LuTools.BoardcastEvent(MsgType.Share, para);
    }

    /// <summary>
    /// Looked up anew at each use, because a later share replaces the sheet. Null means that none
    /// is open.
    /// </summary>
    private ShareSheetMono? Sheet => Overlay.Find(ShareSheetMono.ROOT_NAME)?.GameObject.GetComponent<ShareSheetMono>();

    [Fact]
    public void Two_shares_in_a_row_overwrite_the_picture_and_the_sheet_shows_the_last()
    {
        UseWindowCapture();
        // File.WriteAllBytes does not create folders, so the cache folder has to exist before the
        // fake capture writes into it.
        Directory.CreateDirectory(Lumio.Engine.Hosting.App.CacheFolder);

        Share("Lumio:first", "Lumio:first");
        Share("Lumio:second", "Lumio:second");
        // Both shares are broadcast before any frame runs, so the second is made while the first
        // still waits for its picture.
        mUI.Host.Step(3);

        var file = Path.Combine(Lumio.Engine.Hosting.App.CacheFolder, "LumioShare.png");
        Assert.Equal([file, file], mWritten);
        Assert.EndsWith("#2", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(file)));
        var sheet = Sheet!;
        // The second share must replace the first sheet, not stack another on top of it.
        Assert.Single(Overlay.GetComponentsInChildren<ShareSheetMono>());
        Assert.Equal(file, sheet.GetFile());
        Assert.Equal("Lumio:second", sheet.mSubjectText!.Text);
        Assert.Equal(1, sheet.mPicture!.Texture!.Width);
        Assert.Equal("mSaveAs", sheet.mSaveAs!.GameObject.Name);

        sheet.OnCopyClick();
        Assert.Equal("Lumio:second", Lumio.Engine.UserInput.Input.ClipboardText);
        // The test does not create the "saved" folder, so the copy succeeds only if saving makes
        // the missing folder itself.
        var copy = Path.Combine(mUI.Host.DataFolder, "saved", "shot.png");
        sheet.mSavePath!.Text = copy;
        sheet.OnSaveAsClick();
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_replaced_or_closed_sheet_frees_its_picture()
    {
        UseWindowCapture();
        Directory.CreateDirectory(Lumio.Engine.Hosting.App.CacheFolder);
        Share("Lumio:first", "Lumio:first");
        mUI.Host.Step(3);
        // The texture is kept in a local, since Sheet finds the replacement after the next share
        // and the old picture would be out of reach.
        var first = Sheet!.mPicture!.Texture!;

        Share("Lumio:second", "Lumio:second");
        mUI.Host.Step(3);
        var second = Sheet!.mPicture!.Texture!;
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        Sheet!.OnCloseClick();
        // The picture is checked one frame after the close, not directly after the click.
        mUI.Host.Step(1);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// With null the host's own capture stays in place and fails because nothing is drawn. The
    /// second row uses the fake capture, which writes nothing and hands back the disk error. Both
    /// must end in a logged warning and the same notice.
    /// </summary>
    [Theory]
    [InlineData(null, "this host draws no pictures")]
    [InlineData("No space left on device", "No space left on device")]
    public void A_capture_that_fails_shows_a_notice_and_opens_no_sheet(string? diskError, string logged)
    {
        if (diskError is not null)
            UseWindowCapture(_ => diskError);

        Share("Lumio:x", "Lumio:x");
        mUI.Host.Step(3);

        Assert.Null(Sheet);
        Assert.Contains(mUI.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains(logged));
        Assert.Contains(Overlay.GetComponentsInChildren<Lumio.Engine.UI.Label>(), l => l.Text == ShareMgr.SHARE_FAILED_TEXT);
    }

    [Fact]
    public void Saving_to_a_path_that_cannot_be_written_is_reported()
    {
        UseWindowCapture();
        Directory.CreateDirectory(Lumio.Engine.Hosting.App.CacheFolder);
        Share("Lumio:x", "Lumio:x");
        mUI.Host.Step(3);
        // An ordinary file stands where the target path needs a folder, so the write fails on
        // every platform.
        var blocker = Path.Combine(mUI.Host.DataFolder, "file");
        File.WriteAllText(blocker, "");

        Sheet!.mSavePath!.Text = Path.Combine(blocker, "inside.png");
        Sheet!.OnSaveAsClick();
        mUI.Host.Step(2);

        Assert.Contains(Overlay.GetComponentsInChildren<Lumio.Engine.UI.Label>(), l => l.Text == ShareSheetMono.NOT_SAVED_TEXT);
    }
}

public sealed class FeedbackTests
{
    private const string ME = "USER00000000000A";

    /// <summary>
    /// The identity is set after the host has started, which makes ME the signed-in user for
    /// everything the test does next.
    /// </summary>
    private static UIHost Start(string modules)
    {
        var ui = new UIHost(modules);
        ui.Start();
        ClientServices.Identity = new FixedIdentity(ME);
        return ui;
    }

    private static void Open() => LuTools.BoardcastEmptyEvent(MsgType.OpenFeeback);

    [Fact]
    public void Open_before_the_widget_has_arrived_does_nothing()
    {
        // the widget is asked for before the resource manager exists, so it never arrives
        using var ui = new UIHost();
        // The order of the names matters here: FeedbackMgr stands before ResMgr, whereas the usual
        // set-up appends it to the end of the list. The file must be written before ui.Start()
        // reads it.
        var config = SpineHost.Config(("Login", "Entry", "Login", "\"Msg.MsgMgr\", \"Feedback.FeedbackMgr\", \"Res.ResMgr\", \"UI.UIMgr\", \"Loading.LoadingMgr\""));
        ui.Spine.WriteResource("Configs/StateConfig.json", config);
        ui.Start();

        Open();
        ui.Host.Step(2);

        Assert.Null(FeedbackMgr.Inst()!.GetWidget());
        // Inactive objects are searched too, so this shows that no widget exists at all, not
        // merely that it is hidden.
        Assert.Empty(ui.SafeArea(ScreenSapceType.Overlay).GetComponentsInChildren<FeedbackWidgetMono>(includeInactive: true));
    }

    [Fact]
    public void Open_shows_the_widget_in_front_and_closing_hides_it()
    {
        using var ui = Start(", \"Feedback.FeedbackMgr\"");
        var overlay = ui.SafeArea(ScreenSapceType.Overlay);
        // Another panel becomes the overlay's last child, so the widget can only end up in front
        // if Open moves it there.
        UIFactoryCard(overlay);
        var widget = FeedbackMgr.Inst()!.GetWidget()!;
        var events = new List<string>();
        widget.Opened += () => events.Add("opened");
        widget.Closed += () => events.Add("closed");
        Assert.False(widget.IsShown);

        Open();
        Assert.True(widget.IsShown);
        // Later children are drawn over earlier ones, so the last child is the one in front.
        Assert.Same(widget.Transform, overlay.GetChild(overlay.ChildCount - 1));
        widget.mClose!.OnClick.Invoke();

        Assert.False(widget.IsShown);
        Assert.Equal(["opened", "closed"], events);
        Assert.Equal("mMessage", widget.mMessage!.GameObject.Name);
        Assert.Equal("mSend", widget.mSend!.GameObject.Name);
    }

    [Fact]
    public void Sending_before_sign_in_asks_to_sign_in_and_keeps_the_text()
    {
        // Built without Start, which would set an identity; this test needs a user who has not
        // signed in.
        using var ui = new UIHost(", \"Feedback.FeedbackMgr\"");
        ui.Start();
        var widget = FeedbackMgr.Inst()!.GetWidget()!;
        Open();
        widget.mMessage!.Text = "cannot sign in";

        widget.OnSendClick();
        ui.Host.Step(2);

        Assert.True(widget.IsShown);
        Assert.Equal("cannot sign in", widget.mMessage.Text);
        Assert.Contains(ui.SafeArea(ScreenSapceType.Overlay).GetComponentsInChildren<Lumio.Engine.UI.Label>(), l => l.Text == FeedbackWidgetMono.SIGN_IN_TEXT);
    }

    private static void UIFactoryCard(Transform parent) => Lumio.Engine.UI.Theme.UIFactory.Panel(parent, "Other");

    [Fact]
    public void The_labels_are_fixed_at_set_up_and_an_entry_carries_them_with_the_language_and_the_user()
    {
        using var ui = Start(", \"Profile.ProfileMgr\", \"Feedback.FeedbackMgr\"");
        var feedback = FeedbackMgr.Inst()!;
        var first = feedback.GetWidget()!;
        // no location known at set-up
        Assert.Equal([LuTools.GetVersion(), "", DeviceFacts.DeviceModel, DeviceFacts.INSTALLER_STORE], first.GetLabels());

        ProfileMgr.Inst()!.UpdateProfile(ME, new PlayerProfile(ME, "t", "Me", null, [new PlayerLocation(3, "DE", "Berlin")]));
        // The location is known by now, but the labels were made at set-up and are not refreshed.
        Assert.Equal(string.Empty, first.GetLabels()[1]);

        // Only a new set-up reads the position again, so the module is released and a second one
        // initialised by hand.
        feedback.Release();
        var again = new FeedbackMgr();
        again.Init("Feedback.FeedbackMgr");
        var labels = again.GetWidget()!.GetLabels();

        Assert.Equal(LuTools.GetVersion(), labels[0]);
        Assert.Equal(ProfileMgr.Inst()!.GetGeographicalPosition(ME, false), labels[1]);
        Assert.StartsWith("Germany,", labels[1]);
        Assert.Equal([DeviceFacts.DeviceModel, DeviceFacts.INSTALLER_STORE], labels.Skip(2));
        var request = again.GetWidget()!.BuildRequest("The brush is great");
        Assert.Equal(ME, request.Custom!["UserID"]);
        // A request carries only labels with text, so an empty position would be left out and
        // three labels sent.
        Assert.Equal(labels.Where(l => l.Length > 0), request.Labels!);
    }

    [Fact]
    public void Without_the_profile_module_the_labels_stay_unset()
    {
        using var ui = Start(", \"Feedback.FeedbackMgr\"");

        // Different from an unknown position: with no profile module there are no labels at all,
        // not four with one empty.
        Assert.Empty(FeedbackMgr.Inst()!.GetWidget()!.GetLabels());
    }
}
