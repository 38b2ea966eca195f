/*
 * Shows how dialogs cope when a template lacks controls, lacks its view component or does not
 * exist. In these cases the dialog still counts as open, is announced and can be closed. The
 * constructor collects the announced roots, and the probe dialogs give access to controllers that
 * have no view.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class MissingPartsTests : IDisposable
{
    private readonly UIHost mUI = new();
    /// <summary>
    /// Entries may be null, because a dialog without a template is announced without a root.
    /// </summary>
    private readonly List<EngineObject?> mAnnounced = [];

    public MissingPartsTests()
    {
        mUI.Start();
        LuTools.RegistListener(MsgType.DialogOpened, p => mAnnounced.Add(p.mEngineObjectParam1));
    }

    public void Dispose() => mUI.Dispose();

    /// <summary>
    /// The name merely labels the row and the root object; the two flags decide what the template
    /// contains.
    /// </summary>
    public static TheoryData<string, bool, bool> BoxTemplates => new()
    {
        // name, has text, has OK
        { "no text", false, true },
        { "no OK", true, false },
        { "nothing", false, false },
    };

    [Theory]
    [MemberData(nameof(BoxTemplates))]
    public void A_message_box_view_lacking_controls_opens_and_its_remaining_button_still_works(string name, bool withText, bool withOK)
    {
        // Replaces the box's template before the first opening. Cancel is present in all rows, so
        // there is a button left to close the box with.
        Resources.RegisterTemplate("UIs/MessageBox", () =>
        {
            var root = UIFactory.Create("Box " + name, null);
            var view = root.GameObject.AddComponent<MessageBoxView>();
            view.mScreenSapceType = ScreenSapceType.Overlay;
            if (withText)
                view.mMessageText = UIFactory.Label(root, "Text", "");
            if (withOK)
                view.mOK = UIFactory.Button(root, "OK", "OK");
            view.mCancal = UIFactory.Button(root, "Cancel", "Cancel");
            return root.GameObject;
        });
        var cancelled = 0;
        LuTools.ShowMessageBox("Really?", () => { }, () => cancelled++);

        var box = mUI.ViewOf<MessageBoxView>(DialogType.MessageBox);
        // Without a text control both sides are null, so this row checks that opening survived the
        // missing label.
        Assert.Equal(withText ? "Really?" : null, box.mMessageText?.Text);
        box.mCancal!.Click();
        Assert.Equal(1, cancelled);
        Assert.False(mUI.UI.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void An_instance_without_its_view_component_is_opened_bare_and_given_back_at_close()
    {
        LuTools.OpenDialog(ProbeDialogs.NO_VIEW);
        var probe = ProbeDialogs.Made.Single();
        var inst = probe.GetControllerRoot()!;
        // The controller has the instance as its root but no view, so code in a controller has to
        // allow for a null View.
        Assert.Null(probe.View);
        Assert.Equal([inst], mAnnounced);

        LuTools.CloseDialog(ProbeDialogs.NO_VIEW);
        Assert.False(inst.ActiveInHierarchy);
        LuTools.OpenDialog(ProbeDialogs.NO_VIEW);
        // Getting the same object back proves that closing returned it to the pool even without a
        // view component.
        Assert.Same(inst, mUI.RootOf(ProbeDialogs.NO_VIEW));
    }

    [Fact]
    public void A_missing_template_is_logged_and_the_dialog_is_open_without_a_view()
    {
        // The number in the path is that of the probe type, and the log line has to be expected
        // before the dialog is opened.
        mUI.Host.ExpectLog("ResMgr:OnLoadRes UIs/93 not found!");
        LuTools.OpenDialog(ProbeDialogs.NO_TEMPLATE);

        Assert.True(mUI.UI.IsDialogOpened(ProbeDialogs.NO_TEMPLATE));
        Assert.Null(mUI.RootOf(ProbeDialogs.NO_TEMPLATE));
        // The announcement is still sent, so listeners to DialogOpened must accept a null root.
        Assert.Equal([null], mAnnounced);
        // Closing has no instance to give back here, and must still take the dialog off the
        // screen's list.
        LuTools.CloseDialog(ProbeDialogs.NO_TEMPLATE);
        Assert.False(mUI.UI.IsDialogOpened(ProbeDialogs.NO_TEMPLATE));
    }
}
