using Lumio.Client;

namespace UI;

/// <summary>A document dialog (its text is its view's content); the close button closes its own type.</summary>
public class TermController : BaseController<TermModel, TermView>
{
    private readonly Action mOnCloseClick;

    public TermController()
    {
        mOnCloseClick = OnCloseClick;
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mCloseBtn, mOnCloseClick);
    }

    private void OnCloseClick() => LuTools.CloseDialog(mDialogType);
}
