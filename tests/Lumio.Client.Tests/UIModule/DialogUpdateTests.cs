/*
 * Guards the per-frame update of open dialogs against one that closes itself while the updates are
 * running. Two probe dialogs with their own controllers and templates are registered after the UI
 * starts; one closes in its first update and the other counts its updates in a static field.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.UI.Theme;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class DialogUpdateTests : IDisposable
{
    private const DialogType SELF_CLOSING = (DialogType)94;
    private const DialogType COUNTING = (DialogType)95;

    private readonly UIHost mUI = new();

    public DialogUpdateTests()
    {
        mUI.Start();
        // The counter is static and outlives a test instance, so it is reset here.
        CountingController.sUpdates = 0;
        // The enum's number is part of both lookup keys: type 94 needs the class "UI.94Controller"
        // and the template "UIs/94".
        ClassRegistry.Register("UI." + (int)SELF_CLOSING + "Controller", () => new SelfClosingController());
        ClassRegistry.Register("UI." + (int)COUNTING + "Controller", () => new CountingController());
        foreach (var dt in new[] { SELF_CLOSING, COUNTING })
        {
            Resources.RegisterTemplate("UIs/" + (int)dt, () =>
            {
                var root = UIFactory.Create("Probe" + (int)dt, null);
                root.GameObject.AddComponent<ProbeView>();
                return root.GameObject;
            });
        }
    }

    public void Dispose() => mUI.Dispose();

    [Fact]
    public void A_dialog_closing_itself_during_its_update_does_not_cost_the_next_one_its_frame()
    {
        // The order matters: the self-closing dialog comes first, so its removal could shift the
        // counting one out of its turn in the same frame.
        LuTools.OpenDialog(SELF_CLOSING);
        LuTools.OpenDialog(COUNTING);

        mUI.Host.Step(1);

        Assert.False(mUI.UI.IsDialogOpened(SELF_CLOSING));
        // Exactly one: 0 would mean a skipped update, 2 a repeated one.
        Assert.Equal(1, CountingController.sUpdates);
    }

    private sealed class SelfClosingController : BaseController<ProbeModel, ProbeView>
    {
        public override void Update(float delta)
        {
            base.Update(delta);
            LuTools.CloseDialog(mDialogType);
        }
    }

    private sealed class CountingController : BaseController<ProbeModel, ProbeView>
    {
        public static int sUpdates;

        public override void Update(float delta)
        {
            base.Update(delta);
            sUpdates++;
        }
    }
}
