using Lumio.Client;
using Msg;

namespace UI;

/// <summary>A question with OK and cancel; either button runs its action and closes the box.</summary>
public sealed class MessageBoxController : BaseController<MessageBoxModel, MessageBoxView>
{
    private Action? mOKAction;
    private Action? mCancelAction;

    private readonly Action mOnOKClick;
    private readonly Action mOnCancelClick;

    public MessageBoxController()
    {
        mOnOKClick = OnOKClick;
        mOnCancelClick = OnCancelClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mOKAction = para?.mAction1;
        mCancelAction = para?.mAction2;
        if (mView is null)
            return;
        LuTools.SetText(mView.mMessageText, para is null ? mView.mDefaultMessage : para.mStringParam1);
        LuTools.PlayFromStart(mView.mShowTween);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mOK, mOnOKClick);
        LuTools.BindUI(mView?.mCancal, mOnCancelClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mOK, mOnOKClick);
        LuTools.UnBindUI(mView?.mCancal, mOnCancelClick);
    }

    private void OnOKClick() => RunAndClose(mOKAction);

    private void OnCancelClick() => RunAndClose(mCancelAction);

    private static void RunAndClose(Action? action)
    {
        // The box closes even when the action fails, so the user is never left facing it.
        try
        {
            action?.Invoke();
        }
        finally
        {
            LuTools.CloseMessageBox();
        }
    }
}
