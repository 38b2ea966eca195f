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
    private const float BADGE_SIZE = 150;

    public static GameObject Build()
    {
        var root = UIFactory.Create("MessageBox", null);
        root.Stretch();
        UIFactory.Blocker(root);

        var panel = UIFactory.Panel(root, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PANEL_WIDTH, 520));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(UITheme.PanelPadding + 8, BADGE_SIZE / 2 + 40, UITheme.PanelPadding + 8, UITheme.PanelPadding);
        column.Spacing = 44;
        column.FitContent = true;

        var badge = UIFactory.Panel(panel.Transform, "Badge", UITheme.Primary, BADGE_SIZE / 2);
        badge.OutlineColor = UITheme.Surface;
        badge.OutlineWidth = 10;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(BADGE_SIZE, BADGE_SIZE), new Vector2(0, -BADGE_SIZE / 2 + 20));
        badge.GameObject.AddComponent<LayoutIgnore>();
        var icon = UIFactory.Icon(badge.Transform, "Icon", UIIcons.Info, UITheme.TextOnPrimary);
        icon.RectTransform.Stretch(38, 38, 38, 38);

        var text = UIFactory.Label(panel.Transform, "mMessageText", "", UITheme.BodySize + 4, UITheme.Text, TextAnchor.MiddleCenter);
        text.LineSpacing = 1.15f;
        text.GameObject.AddComponent<ContentSizeFitter>().MinHeight = 120;

        var buttons = UIFactory.Create("Buttons", panel.Transform);
        buttons.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UITheme.Gap;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var buttonWidth = (PANEL_WIDTH - 2 * (UITheme.PanelPadding + 8) - UITheme.Gap) / 2;
        var cancel = UIFactory.Button(buttons, "mCancal", "Cancel", ButtonStyle.Secondary, UIIcons.Close);
        cancel.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);
        var ok = UIFactory.Button(buttons, "mOK", "OK", ButtonStyle.Primary, UIIcons.Check);
        ok.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);

        panel.GameObject.AddComponent<CanvasGroup>();
        var tween = UIFactory.SlideIn(panel.GameObject, new Vector2(0, 70), Vector2.Zero, 0.24f);

        var view = root.GameObject.AddComponent<MessageBoxView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mMessageText = text;
        view.mOK = ok;
        view.mCancal = cancel;
        view.mShowTween = tween;
        return root.GameObject;
    }
}
