using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Msg;

namespace UI;

/// <summary>
/// Base of every dialog controller: creates the model, takes a pooled view instance, places it
/// on top of its canvas's safe area and wires its controls; gives everything back at release.
/// </summary>
public class BaseController<TModel, TView> : MsgListener, IController
    where TModel : BaseModel, new()
    where TView : BaseView
{
    protected TModel mModel = new();
    protected TView? mView;
    protected DialogType mDialogType;
    protected GameObject? mControllerRoot;

    private readonly EngineObjCallback mOnViewLoaded;

    public BaseController()
    {
        mOnViewLoaded = OnViewLoaded;
    }

    public virtual GameObject? GetControllerRoot() => mControllerRoot;

    /// <summary>Overrides call this first, then fill model and view from <paramref name="para"/>.</summary>
    public virtual void Init(DialogType type, string path, MsgParam? para)
    {
        Init();
        mDialogType = type;
        mModel = new TModel();
        LoadRes(path);
    }

    /// <summary>Takes an instance of the view template; the resource module answers within this call.</summary>
    public virtual void LoadRes(string path) => LuTools.RequestRes(path, true, mOnViewLoaded);

    /// <summary>Attach control handlers here, through <see cref="LuTools.BindUI(Lumio.Engine.UI.Widgets.Button?, Action?)"/>.</summary>
    public virtual void BindCallbacks()
    {
    }

    public virtual void UnBindCallbacks()
    {
    }

    public override void Release()
    {
        base.Release();
        UnBindCallbacks();
        RecycleRes();
        mControllerRoot = null;
    }

    /// <summary>
    /// Gives the view instance back to its pool at once; an instance without a view component
    /// goes back too, so it is not left lying in the scene.
    /// </summary>
    public virtual void RecycleRes()
    {
        var inst = mView is not null ? mView.GameObject : mControllerRoot;
        mView = null;
        if (inst is not null)
            LuTools.RecycleRes(inst, 0);
    }

    private void OnViewLoaded(object? obj)
    {
        if (obj is not GameObject inst)
            return;
        mControllerRoot = inst;
        mView = inst.GetComponent<TView>();
        if (mView is null)
            return;
        var parent = UIMgr.Inst()?.GetSafeAreaRoot(mView.mScreenSapceType);
        if (parent is not null)
            LuTools.AttachParent(inst.Transform, parent, true);
        inst.Transform.SetAsLastSibling();
        BindCallbacks();
    }
}
