/*
 * Checks which dialogs the current screen opens and closes when a screen is entered, the game
 * state switches or the UI module is made again. Each test builds a UIHost, drives it through
 * LuTools calls and host steps, and reads the outcome from UIMgr and the view objects. The host is
 * kept in mUI so that Dispose can end it after the test, even when an assertion fails halfway.
 */
using Lumio.Engine.UI.Events;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class ScreenTests : IDisposable
{
    private UIHost? mUI;

    public void Dispose() => mUI?.Dispose();

    private UIHost Start(string extraModules = "", GameState state = GameState.Login)
    {
        mUI = new UIHost(extraModules);
        mUI.Start(state);
        return mUI;
    }

    [Fact]
    public void Before_the_first_screen_and_on_a_screen_without_configuration_nothing_opens()
    {
        mUI = new UIHost();
        // Creates the root without UIHost.Start, which lets the test stop after UIMgr exists but
        // before the first state switch has ended. In that gap there is no current screen to open
        // a dialog on.
        mUI.Spine.CreateRoot(GameState.Login);
        Assert.True(mUI.Host.RunUntil(() => UIMgr.Inst() is not null, 20));
        Assert.Null(mUI.UI.GetCurScreen());
        LuTools.OpenDialog(DialogType.Loading);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.Loading));

        Assert.True(mUI.Host.RunUntil(() => !GameRootMgr.Inst()!.IsSwitchingState(), 20));
        mUI.SwitchTo(GameState.Lobby);
        // Lobby has no entry in the host's configuration: the screen object exists, yet it opens
        // nothing, even on request.
        Assert.NotNull(mUI.UI.GetCurScreen());
        LuTools.OpenDialog(DialogType.Loading);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.Loading));
        Assert.Empty(UIHost.Children(mUI.SafeArea(ScreenSapceType.Overlay)));
    }

    [Fact]
    public void Without_a_screen_configuration_every_screen_stays_empty()
    {
        mUI = new UIHost(screens: null);
        // No configuration file was written, so loading it logs this line. The expectation is set
        // before Start because the load happens inside it.
        mUI.Host.ExpectLog("ResMgr:OnLoadRes Configs/ScreenConfigsList not found!");
        mUI.Start();
        Assert.NotNull(mUI.UI.GetCurScreen());
        LuTools.ShowMessageBox("Anyone?", null, null);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void A_new_screen_opens_its_configured_dialogs_in_order()
    {
        var ui = Start(state: GameState.Room);
        // The configuration lists "MessageBox" and 91, and 91 is the overlay probe, whose root is
        // named "ProbeOverlay". Children reads bottom first, so the listed order is also the
        // stacking order.
        Assert.Equal(["MessageBox", "ProbeOverlay"], UIHost.Children(ui.SafeArea(ScreenSapceType.Overlay)));
        // Opened without a record: the box shows its template's text and only closes.
        var box = ui.ViewOf<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal(box.mDefaultMessage, box.mMessageText!.Text);
        box.mOK!.Click();
        Assert.False(ui.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_change_closes_every_dialog_and_shows_loading_only_while_something_loads(bool loading)
    {
        var ui = Start();
        LuTools.OpenDialog(ProbeDialogs.CAMERA);
        LuTools.ShowMessageBox("Leave?", null, null);
        LuTools.ShowMessage("Bye", false, 0, false);
        // Taken while the dialogs are open, because RootOf asks the current screen and could not
        // find the closed ones after the change.
        var old = new[] { ui.RootOf(ProbeDialogs.CAMERA)!, ui.RootOf(DialogType.MessageBox)!, ui.RootOf(DialogType.Message)! };
        if (loading)
            LuTools.RegistLoading("Rooms", true);
        var loadingView = ui.RootOf(DialogType.Loading);

        var seen = new List<string>();
        // Looks at the dialogs while GotoScreen is still being delivered, with no host step in
        // between. A camera probe left open would add "90" to the list, as its value has no member
        // name.
        LuTools.RegistListener(MsgType.GotoScreen, _ =>
        {
            foreach (var dt in new[] { ProbeDialogs.CAMERA, DialogType.MessageBox, DialogType.Message, DialogType.Loading })
            {
                if (ui.UI.IsDialogOpened(dt))
                    seen.Add(dt.ToString());
            }
        });
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = (int)ScreenType.Room;
        LuTools.BoardcastEvent(MsgType.GotoScreen, para);

        // The room screen opens its own box and, with an entry registered, the loading dialog.
        Assert.Equal(loading ? ["MessageBox", "Loading"] : ["MessageBox"], seen);
        Assert.False(old[0].ActiveInHierarchy);
        Assert.False(old[2].ActiveInHierarchy);
        // The new box reuses the pooled view, which no longer shows the old question.
        Assert.Same(old[1], ui.RootOf(DialogType.MessageBox));
        Assert.NotEqual("Leave?", ui.ViewOf<MessageBoxView>(DialogType.MessageBox).mMessageText!.Text);
        // The Login screen lists no dialogs, so the camera probe was the first probe controller
        // made. Once closed it holds no root.
        Assert.Null(ProbeDialogs.Made[0].GetControllerRoot());
        if (loading)
            Assert.Same(loadingView, ui.RootOf(DialogType.Loading));
    }

    [Fact]
    public void A_state_switch_closes_the_old_dialogs_and_covers_the_switch_with_the_loading_dialog()
    {
        var ui = Start();
        LuTools.ShowMessage("Welcome", false, 0, false);
        var atScreen = new List<bool>();
        // Adds one value for each GotoScreen message, so the expected single true also proves that
        // the switch announces the new screen once.
        LuTools.RegistListener(MsgType.GotoScreen, _ => atScreen.Add(ui.UI.IsDialogOpened(DialogType.Loading)));

        LuTools.SwitchState(GameState.Room);
        ui.Host.Step();
        Assert.True(ui.UI.IsDialogOpened(DialogType.Loading));
        Assert.True(ui.Host.RunUntil(() => !GameRootMgr.Inst()!.IsSwitchingState(), 30));

        Assert.Equal([true], atScreen);
        Assert.False(ui.UI.IsDialogOpened(DialogType.Message));
        // The loading dialog may outlast the switch by a few frames, so the test waits for it
        // within a limit.
        Assert.True(ui.Host.RunUntil(() => !ui.UI.IsDialogOpened(DialogType.Loading), 10));
    }

    /// <summary>
    /// Login listens without a network module. In Lobby a missing module and an unconnected one
    /// both switch the camera raycaster off, and only a connected one switches it on. The overlay
    /// raycaster stays on in every row.
    /// </summary>
    [Theory]
    [InlineData(GameState.Login, false, false, true)]
    [InlineData(GameState.Lobby, false, false, false)]
    [InlineData(GameState.Lobby, true, false, false)]
    [InlineData(GameState.Lobby, true, true, true)]
    [InlineData(GameState.Room, true, true, true)]
    public void The_camera_canvas_takes_touches_at_sign_in_or_once_connected(GameState state, bool withNet, bool connected, bool listens)
    {
        // The factory must be registered before Start, which makes the modules by name. The
        // connection flag is static, so each row sets it anew and does not inherit the last row's
        // value.
        ProbeNet.Register();
        ProbeNet.sConnected = connected;
        // The text is appended to a quoted module list, hence the leading comma and the inner
        // quotes.
        var ui = Start(withNet ? ", \"" + ProbeNet.NAME + "\"" : "");
        ui.SwitchTo(state);
        ui.Host.Step();

        var camera = ui.UI.GetCavasCamera()!.GameObject.GetComponent<GraphicRaycaster>()!;
        var overlay = ui.UI.GetCavasOverlay()!.GameObject.GetComponent<GraphicRaycaster>()!;
        Assert.Equal(listens, camera.Enabled);
        Assert.True(overlay.Enabled);
    }

    [Fact]
    public void A_module_made_again_keeps_the_one_root_and_a_released_module_closes_its_dialogs()
    {
        var ui = Start();
        var root = ui.UI.GetUIRoot()!;
        LuTools.OpenDialog(DialogType.Loading);
        var loading = ui.RootOf(DialogType.Loading)!;

        ui.UI.Release();
        Assert.False(loading.ActiveInHierarchy);
        // Made and initialised by hand, without the module list, to show that a second Init takes
        // over the root that outlived Release.
        var again = new UIMgr();
        again.Init("UI.UIMgr");

        Assert.Same(root, again.GetUIRoot());
        Assert.False(root.IsDestroyed);
        Assert.NotNull(again.GetSafeAreaRoot(ScreenSapceType.Camera));
    }
}
