using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// The parts the sign-in and common dialogs share: a modal card whose close button carries the view
/// field's name, a column laid out under its title, captioned fields and a full-width button.
/// </summary>
public static class ModalKit
{
    public const float WIDTH = 940;

    /// <summary>Space kept above and below a card, in canvas units.</summary>
    public const float SCREEN_MARGIN = 60;

    /// <summary>
    /// A modal card of <paramref name="height"/> with a column for its content; its corner close button is
    /// named <paramref name="closeName"/>, and there is none when that is null. A card taller than the
    /// screen (a wide window) shrinks to fit; a height of 0 fills the screen's height instead.
    /// </summary>
    public static (RectTransform Root, Image Panel, RectTransform Column, Button? Close) Modal(string name, string title, float height, string? closeName,
        bool layout = true)
    {
        var holder = UIFactory.Create(name, null);
        holder.Stretch();
        var panel = UIFactory.ModalPanel(holder, "Modal", title, new Vector2(WIDTH, height), out var close, closeName is not null);
        if (close is not null)
            close.GameObject.Name = closeName!;
        if (height <= 0)
        {
            var rt = panel.RectTransform;
            rt.AnchorMin = new Vector2(0.5f, 0);
            rt.AnchorMax = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(WIDTH, -2 * SCREEN_MARGIN);
            rt.AnchoredPosition = Vector2.Zero;
        }
        var column = UIFactory.Create("Content", panel.Transform);
        column.Stretch(UITheme.PanelPadding + 8, UIFactory.ModalTitleHeight + 12, UITheme.PanelPadding + 8, UITheme.PanelPadding);
        if (layout)
            column.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = UITheme.Gap;
        panel.GameObject.AddComponent<CanvasGroup>();
        var tween = UIFactory.SlideIn(panel.GameObject, new Vector2(0, 80), Vector2.Zero, 0.24f);
        holder.GameObject.AddComponent<ModalEntrance>().mTween = tween;
        panel.GameObject.AddComponent<ScaleToFit>();
        return (holder, panel, column, close);
    }

    /// <summary>Size of the round badge that sits over the top edge of a <see cref="BadgeCard"/>.</summary>
    public const float BADGE_SIZE = 150;

    /// <summary>
    /// A dimmed screen with a centred card of <paramref name="width"/> that grows with its column, and a round
    /// badge over its top edge holding an info icon named <paramref name="iconName"/>.
    /// </summary>
    public static (RectTransform Root, Image Panel, Image Icon) BadgeCard(string name, float width, float height, float spacing, string iconName)
    {
        var root = UIFactory.Create(name, null);
        root.Stretch();
        UIFactory.Blocker(root);

        var panel = UIFactory.Panel(root, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(UITheme.PanelPadding + 8, BADGE_SIZE / 2 + 40, UITheme.PanelPadding + 8, UITheme.PanelPadding);
        column.Spacing = spacing;
        column.FitContent = true;

        var badge = UIFactory.Panel(panel.Transform, "Badge", UITheme.Primary, BADGE_SIZE / 2);
        badge.OutlineColor = UITheme.Surface;
        badge.OutlineWidth = 10;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(BADGE_SIZE, BADGE_SIZE), new Vector2(0, -BADGE_SIZE / 2 + 20));
        badge.GameObject.AddComponent<LayoutIgnore>();
        var icon = UIFactory.Icon(badge.Transform, iconName, UIIcons.Info, UITheme.TextOnPrimary);
        icon.RectTransform.Stretch(38, 38, 38, 38);
        return (root, panel, icon);
    }

    /// <summary>The centred text of a <see cref="BadgeCard"/>; it grows with its lines.</summary>
    public static Label CardText(Transform card, string name, float size, Color color)
    {
        var text = UIFactory.Label(card, name, "", size, color, TextAnchor.MiddleCenter);
        text.LineSpacing = 1.15f;
        text.GameObject.AddComponent<ContentSizeFitter>().MinHeight = 120;
        return text;
    }

    /// <summary>
    /// A row of two buttons of equal width across a <see cref="BadgeCard"/> of <paramref name="cardWidth"/>: the
    /// secondary one (with a cross) first, the primary one (with a check mark) beside it.
    /// </summary>
    public static (Button Secondary, Button Primary) ButtonPair(Transform card, float cardWidth, (string Name, string Text) secondary,
        (string Name, string Text) primary)
    {
        var buttons = UIFactory.Create("Buttons", card);
        buttons.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UITheme.Gap;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var buttonWidth = (cardWidth - 2 * (UITheme.PanelPadding + 8) - UITheme.Gap) / 2;
        var first = UIFactory.Button(buttons, secondary.Name, secondary.Text, ButtonStyle.Secondary, UIIcons.Close);
        first.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);
        var second = UIFactory.Button(buttons, primary.Name, primary.Text, ButtonStyle.Primary, UIIcons.Check);
        second.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);
        return (first, second);
    }

    /// <summary>The entrance of a centred card: it fades in while rising into place.</summary>
    public static Tween CardEntrance(Image panel)
    {
        panel.GameObject.AddComponent<CanvasGroup>();
        return UIFactory.SlideIn(panel.GameObject, new Vector2(0, 70), Vector2.Zero, 0.24f);
    }

    public static Label Caption(Transform column, string text)
    {
        var caption = UIFactory.Label(column, "Caption", text, UITheme.CaptionSize, UITheme.TextMuted, bold: true);
        caption.RectTransform.SizeDelta = new Vector2(0, 44);
        caption.Wrap = false;
        return caption;
    }

    public static Label Paragraph(Transform column, string name, string text, Color? color = null, float size = UITheme.BodySize)
    {
        var label = UIFactory.Label(column, name, text, size, color ?? UITheme.Text, TextAnchor.UpperLeft);
        label.LineSpacing = 1.15f;
        label.GameObject.AddComponent<ContentSizeFitter>();
        return label;
    }

    /// <summary>A caption over an input field; the field's object is named <paramref name="name"/>.</summary>
    public static InputField Field(Transform column, string name, string caption, string placeholder, bool password = false, int limit = 0)
    {
        Caption(column, caption);
        var field = UIFactory.InputField(column, name, placeholder, limit);
        field.RectTransform.SizeDelta = new Vector2(0, UITheme.FieldHeight);
        if (password)
            field.ContentType = InputContentType.Password;
        return field;
    }

    public static Button WideButton(Transform column, string name, string text, ButtonStyle style, string? icon = null)
    {
        var button = UIFactory.Button(column, name, text, style, icon);
        button.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        return button;
    }

    public static RectTransform Gap(Transform column, float height)
    {
        var gap = UIFactory.Create("Gap", column);
        gap.SizeDelta = new Vector2(0, height);
        return gap;
    }
}

/// <summary>Plays the card's entrance each time the pooled view comes back.</summary>
public sealed class ModalEntrance : Behaviour
{
    public Tween? mTween;

    protected override void OnEnable() => LuTools.PlayFromStart(mTween);
}
