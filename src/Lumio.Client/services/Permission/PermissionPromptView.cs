/*
 * Holds the permission prompt's widgets, which PermissionPromptController fills with texts and
 * binds.
 */
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class PermissionPromptView : BaseView
{
    public Label? mTitleText;
    public Label? mMessageText;
    public Image? mIcon;
    public Button? mAllow;
    public Button? mDeny;
    public Tween? mShowTween;
}
