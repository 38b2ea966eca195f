/*
 * Registers four dialogs made only for tests and records the controllers that opening them
 * creates. Register fills the class registry with controller factories and the resource registry
 * with view templates; opening a probe dialog then makes a ProbeController, whose constructor adds
 * it to the static list Made, where tests inspect it. Register has to run before a probe dialog is
 * opened.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Msg;
using UI;

namespace Lumio.Client.Tests.UIModule;

/// <summary>
/// Dialog types outside the enumeration's members, so their controller names ("UI.90Controller")
/// can never meet a real dialog: one view per canvas, an instance without a view, no template at all.
/// </summary>
internal static class ProbeDialogs
{
    public const DialogType CAMERA = (DialogType)90;
    public const DialogType OVERLAY = (DialogType)91;
    public const DialogType NO_VIEW = (DialogType)92;
    public const DialogType NO_TEMPLATE = (DialogType)93;

    /// <summary>
    /// Holds controllers in the order they were made. Register empties it, so Made[0] is the first
    /// one of the current test.
    /// </summary>
    public static readonly List<ProbeController> Made = [];

    public static void Register()
    {
        Made.Clear();
        foreach (var dt in new[] { CAMERA, OVERLAY, NO_VIEW, NO_TEMPLATE })
            ClassRegistry.Register("UI." + (int)dt + "Controller", () => new ProbeController());
        // Templates are looked up by number as well, here "UIs/90". NO_TEMPLATE is left out of
        // these calls on purpose.
        Resources.RegisterTemplate("UIs/" + (int)CAMERA, () => Build("ProbeCamera", ScreenSapceType.Camera));
        Resources.RegisterTemplate("UIs/" + (int)OVERLAY, () => Build("ProbeOverlay", ScreenSapceType.Overlay));
        Resources.RegisterTemplate("UIs/" + (int)NO_VIEW, () => UIFactory.Create("ProbeNoView", null).GameObject);
    }

    private static GameObject Build(string name, ScreenSapceType space)
    {
        var root = UIFactory.Create(name, null);
        root.Stretch();
        var view = root.GameObject.AddComponent<ProbeView>();
        view.mScreenSapceType = space;
        view.mButton = UIFactory.Button(root, "Button", "Tap");
        return root.GameObject;
    }
}

internal sealed class ProbeModel : BaseModel
{
    public string mOpenText = string.Empty;
}

internal sealed class ProbeView : BaseView
{
    public Button? mButton;
}

/// <summary>Listens for <see cref="MsgType.LanguageChanged"/> and counts taps on its button.</summary>
internal sealed class ProbeController : BaseController<ProbeModel, ProbeView>
{
    public int mHeard;
    public int mClicks;
    private readonly Action mOnButtonClick;

    public ProbeController()
    {
        // Kept in a field so that binding and unbinding pass the same delegate; a lambda written
        // in each method would be two unequal delegates.
        mOnButtonClick = () => mClicks++;
        ProbeDialogs.Made.Add(this);
    }

    public ProbeModel Model => mModel;

    public ProbeView? View => mView;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LanguageChanged, _ => mHeard++);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // A missing record, or one without text, gives the empty string.
        mModel.mOpenText = para?.mStringParam1 ?? string.Empty;
    }

    public override void BindCallbacks() => LuTools.BindUI(mView?.mButton, mOnButtonClick);

    public override void UnBindCallbacks() => LuTools.UnBindUI(mView?.mButton, mOnButtonClick);
}
