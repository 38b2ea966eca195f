/*
 * Puts one permission question to the user and returns the answer through the two actions carried
 * by the opening message. Init takes those actions and fills the view from the permission string,
 * and both buttons end in AnswerAndClose, which closes the dialog and then runs the chosen action.
 */
using Lumio.Client;
using Lumio.Engine.UI.Theme;
using Msg;

namespace UI;

/// <summary>Asks the user once whether the client may use the camera or the microphone.</summary>
public sealed class PermissionPromptController : BaseController<PermissionPromptModel, PermissionPromptView>
{
    /// <summary>
    /// Taken from the message in Init and null again once either button has answered.
    /// </summary>
    private Action? mAllowAction;
    private Action? mDenyAction;

    /// <summary>
    /// Kept in fields so that unbinding passes the same delegates that were bound.
    /// </summary>
    private readonly Action mOnAllowClick;
    private readonly Action mOnDenyClick;

    public PermissionPromptController()
    {
        mOnAllowClick = OnAllowClick;
        mOnDenyClick = OnDenyClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mAllowAction = para?.mAction1;
        mDenyAction = para?.mAction2;
        // The actions are already stored by now, so a missing view skips only the display.
        if (mView is null)
            return;
        var permission = para?.mStringParam1 ?? string.Empty;
        PermissionTexts.Show(mView.mTitleText, PermissionTexts.TitleOf(permission));
        PermissionTexts.Show(mView.mMessageText, PermissionTexts.QuestionOf(permission));
        if (mView.mIcon is { } icon)
            icon.Texture = UIIcons.Get(PermissionTexts.IconOf(permission));
        PermissionTexts.Show(mView.mAllow, PermissionTexts.ALLOW);
        PermissionTexts.Show(mView.mDeny, PermissionTexts.DONT_ALLOW);
        LuTools.PlayFromStart(mView.mShowTween);
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mAllow, mOnAllowClick);
        LuTools.BindUI(mView?.mDeny, mOnDenyClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mAllow, mOnAllowClick);
        LuTools.UnBindUI(mView?.mDeny, mOnDenyClick);
    }

    private void OnAllowClick() => AnswerAndClose(mAllowAction);

    private void OnDenyClick() => AnswerAndClose(mDenyAction);

    private void AnswerAndClose(Action? answer)
    {
        // one answer per prompt, even if a second click arrives before the dialog is gone
        mAllowAction = null;
        mDenyAction = null;
        LuTools.CloseDialog(mDialogType);
        // The parameter still holds the action although the fields are cleared; a second click
        // passes null and invokes nothing.
        answer?.Invoke();
    }
}
