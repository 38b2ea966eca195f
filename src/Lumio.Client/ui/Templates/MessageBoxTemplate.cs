using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/MessageBox": a dimmed screen with a centred card: a round badge over its top edge, the
/// question, and Cancel beside OK. The card grows with the text.
/// </summary>
public static class MessageBoxTemplate
{
    public const float PANEL_WIDTH = 900;

    public static GameObject Build()
    {
        var (root, panel, _) = ModalKit.BadgeCard("MessageBox", PANEL_WIDTH, 520, 44, "Icon");

        var text = ModalKit.CardText(panel.Transform, "mMessageText", UITheme.BodySize + 4, UITheme.Text);
        // A question may carry a link (the supported-devices tip does).
        text.RaycastTarget = true;
        text.GameObject.AddComponent<CommonTextSelector>();
        var (cancel, ok) = ModalKit.ButtonPair(panel.Transform, PANEL_WIDTH, ("mCancal", "Cancel"), ("mOK", "OK"));
        var tween = ModalKit.CardEntrance(panel);

        var view = root.GameObject.AddComponent<MessageBoxView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mMessageText = text;
        view.mOK = ok;
        view.mCancal = cancel;
        view.mShowTween = tween;
        return root.GameObject;
    }
}
