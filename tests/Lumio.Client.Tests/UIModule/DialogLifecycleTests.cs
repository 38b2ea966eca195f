/*
 * Pins down what opening and closing a dialog does to its view, its controller and its listeners.
 * A listener registered in the constructor records the type and root from the DialogOpened
 * messages, so tests can compare announcements with the roots the host reports. Views are pooled
 * and come back on reopening, while controllers are made anew, which is why several tests keep a
 * reference across a close.
 */
using Lumio.Engine.Objects;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class DialogLifecycleTests : IDisposable
{
    private readonly UIHost mUI = new();
    private readonly List<(DialogType Type, EngineObject? Root)> mOpened = [];

    public DialogLifecycleTests()
    {
        mUI.Start();
        // Needs the started UI, and must run before a test opens a dialog, or that opening would
        // be missing from the list.
        LuTools.RegistListener(MsgType.DialogOpened, p => mOpened.Add(((DialogType)p.mIntParam1, p.mEngineObjectParam1)));
    }

    public void Dispose() => mUI.Dispose();

    [Theory]
    [InlineData(DialogType.Loading)]
    [InlineData(DialogType.MessageBox)]
    [InlineData(ProbeDialogs.CAMERA)]
    public void Reopening_a_closed_dialog_takes_its_view_back_from_the_pool_with_a_new_controller(DialogType dt)
    {
        LuTools.OpenDialog(dt);
        var first = mUI.RootOf(dt)!;
        // Kept from before the close, because afterwards the screen no longer leads to this
        // controller.
        var firstController = mUI.UI.GetCurScreen()!.GetDialog(dt)!.GetController();
        Assert.True(first.ActiveInHierarchy);

        LuTools.CloseDialog(dt);
        Assert.False(mUI.UI.IsDialogOpened(dt));
        Assert.False(first.ActiveInHierarchy);
        // The closed controller must let go of its root, since the pooled view is about to serve
        // another controller.
        Assert.Null(firstController!.GetControllerRoot());

        LuTools.OpenDialog(dt);
        Assert.Same(first, mUI.RootOf(dt));
        Assert.NotSame(firstController, mUI.UI.GetCurScreen()!.GetDialog(dt)!.GetController());
        Assert.True(first.ActiveInHierarchy);
        // Reopening is announced again, with the same pooled root.
        Assert.Equal([(dt, first), (dt, first)], mOpened);
    }

    [Fact]
    public void A_closed_controller_hears_no_more_messages_and_its_controls_are_unbound()
    {
        LuTools.OpenDialog(ProbeDialogs.OVERLAY);
        // Single throws unless exactly one probe controller was made, so the counts below cannot
        // come from another instance.
        var probe = ProbeDialogs.Made.Single();
        var button = probe.View!.mButton!;
        LuTools.BoardcastEmptyEvent(MsgType.LanguageChanged);
        button.Click();
        Assert.Equal((1, 1), (probe.mHeard, probe.mClicks));

        LuTools.CloseDialog(ProbeDialogs.OVERLAY);
        LuTools.BoardcastEmptyEvent(MsgType.LanguageChanged);
        // The button outlives the close because its view goes back to the pool. A listener left on
        // it would fire for the old controller once the view is reused, hence the check for zero
        // listeners.
        button.Click();
        Assert.Equal((1, 1), (probe.mHeard, probe.mClicks));
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Views_land_under_the_safe_area_of_their_canvas_and_the_newest_is_on_top()
    {
        LuTools.OpenDialog(ProbeDialogs.OVERLAY);
        LuTools.OpenDialog(ProbeDialogs.CAMERA);
        LuTools.OpenDialog(DialogType.Loading);
        LuTools.ShowMessageBox("Sure?", null, null);
        var overlay = mUI.SafeArea(ScreenSapceType.Overlay);
        var camera = mUI.SafeArea(ScreenSapceType.Camera);
        // Child order is drawing order, so the last name is the dialog on top. ProbeCamera is
        // missing here because its view asks for the other canvas.
        Assert.Equal(["ProbeOverlay", "Loading", "MessageBox"], UIHost.Children(overlay));
        Assert.Equal(["ProbeCamera"], UIHost.Children(camera));
        Assert.Equal("CanvasOverlay/SafeArea", PathOf(overlay));
        Assert.Equal("CanvasCamera/SafeArea", PathOf(camera));

        // A view returning from the pool must move to the end instead of taking its former place
        // between the other two.
        LuTools.CloseDialog(DialogType.Loading);
        LuTools.OpenDialog(DialogType.Loading);
        Assert.Equal(["ProbeOverlay", "MessageBox", "Loading"], UIHost.Children(overlay));
    }

    /// <summary>
    /// Unlike the message popup, which replaces its text in place, an open box keeps its first text
    /// and actions, and the second request sends no announcement.
    /// </summary>
    [Fact]
    public void A_second_request_for_an_open_dialog_is_ignored_with_its_record()
    {
        var asked = new List<string>();
        LuTools.ShowMessageBox("First?", () => asked.Add("first ok"), null);
        var box = mUI.RootOf(DialogType.MessageBox);
        LuTools.ShowMessageBox("Second?", () => asked.Add("second ok"), null);

        Assert.Same(box, mUI.RootOf(DialogType.MessageBox));
        var view = mUI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal("First?", view.mMessageText!.Text);
        Assert.Single(mOpened);

        view.mOK!.Click();
        Assert.Equal(["first ok"], asked);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void Closing_what_is_not_open_leaves_the_screen_as_it_was()
    {
        LuTools.OpenDialog(DialogType.Loading);
        var loading = mUI.RootOf(DialogType.Loading);

        // Covers a type never opened, one whose views live on the other canvas, and the box's own
        // close helper.
        LuTools.CloseDialog(DialogType.MessageBox);
        LuTools.CloseDialog(ProbeDialogs.CAMERA);
        LuTools.CloseMessageBox();

        Assert.Same(loading, mUI.RootOf(DialogType.Loading));
        Assert.Equal(["Loading"], UIHost.Children(mUI.SafeArea(ScreenSapceType.Overlay)));
    }

    [Fact]
    public void Types_without_a_controller_or_none_open_nothing_and_say_why()
    {
        // Profiler fails at the lookup of its controller class by name, None at an earlier check
        // of the type. Neither gets as far as a view or an announcement.
        mUI.Host.ExpectLog("Tools:Type.GetType failed UI.ProfilerController");
        mUI.Host.ExpectLog("UIMgr:OnOpenDialog dt is none");

        LuTools.OpenDialog(DialogType.Profiler);
        LuTools.OpenDialog(DialogType.None);

        Assert.False(mUI.UI.IsDialogOpened(DialogType.Profiler));
        Assert.False(mUI.UI.IsDialogOpened(DialogType.None));
        Assert.Empty(mOpened);
        Assert.Empty(UIHost.Children(mUI.SafeArea(ScreenSapceType.Overlay)));
    }

    /// <summary>
    /// Joins the names of the parent and the transform itself, without going further up, so the
    /// transform must have a parent.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent!.GameObject.Name + "/" + t.GameObject.Name;
}
