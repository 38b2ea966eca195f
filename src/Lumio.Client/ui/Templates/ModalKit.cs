using System.Numerics;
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

    protected override void OnEnable()
    {
        mTween?.SetProgress(0);
        mTween?.PlayForward();
    }
}
