/*
 * Checks that a dialog whose controller throws while opening is undone completely and can be
 * opened again. A probe controller fails on demand through a static flag and counts the messages
 * it hears, which reveals listeners left behind. The same scenario runs for a fresh dialog and for
 * a message that replaces an open one.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.UI.Theme;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class FailingDialogTests : IDisposable
{
    private const DialogType FAILS_ONCE = (DialogType)96;

    private readonly UIHost mUI = new();

    public FailingDialogTests()
    {
        mUI.Start();
        // Static state carries over between tests, so both fields are set anew.
        FailsOnceController.sFailNext = true;
        FailsOnceController.sHeard = 0;
        ClassRegistry.Register("UI." + (int)FAILS_ONCE + "Controller", () => new FailsOnceController());
        Resources.RegisterTemplate("UIs/" + (int)FAILS_ONCE, () =>
        {
            var root = UIFactory.Create("FailsOnce", null);
            root.GameObject.AddComponent<ProbeView>().mScreenSapceType = ScreenSapceType.Overlay;
            return root.GameObject;
        });
    }

    public void Dispose()
    {
        // One row puts the probe in place of the message controller. The registry outlives this
        // host, so the real controller is registered again for later tests.
        ClassRegistry.Register<MessageController>();
        mUI.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_controller_that_throws_while_opening_leaves_nothing_behind_and_can_be_opened_again(bool replacingAMessage)
    {
        var dt = FAILS_ONCE;
        if (replacingAMessage)
        {
            dt = DialogType.Message;
            ClassRegistry.Register("UI.MessageController", () => new FailsOnceController());
            // The first opening must succeed, so that the failing one meets a message already on
            // screen.
            FailsOnceController.sFailNext = false;
            LuTools.OpenDialog(dt);
            FailsOnceController.sFailNext = true;
        }

        Assert.Throws<InvalidOperationException>(() => LuTools.OpenDialog(dt));

        Assert.False(mUI.UI.IsDialogOpened(dt));
        Assert.Empty(UIHost.Children(mUI.SafeArea(ScreenSapceType.Overlay)));
        // A count above 0 would mean the failed controller, or the one it replaced, is still
        // subscribed.
        LuTools.BoardcastEmptyEvent(MsgType.LanguageChanged);
        Assert.Equal(0, FailsOnceController.sHeard);

        LuTools.OpenDialog(dt);
        Assert.True(mUI.UI.IsDialogOpened(dt));
    }

    private sealed class FailsOnceController : BaseController<ProbeModel, ProbeView>
    {
        public static bool sFailNext;
        public static int sHeard;

        public override void InitEventCallbacks()
        {
            base.InitEventCallbacks();
            AddEventCallback(MsgType.LanguageChanged, _ => sHeard++);
        }

        public override void Init(DialogType type, string path, MsgParam? para)
        {
            // The base runs first, so the throw hits a dialog that is already partly set up and
            // there is something to undo.
            base.Init(type, path, para);
            if (!sFailNext)
                return;
            // Cleared before throwing, so the next attempt succeeds without help from the test.
            sFailNext = false;
            throw new InvalidOperationException("broken view data");
        }
    }
}
