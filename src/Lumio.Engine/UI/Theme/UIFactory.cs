/*
 * Assembles themed controls from a few shared parts: Create makes the bare object, Panel, Label
 * and Icon add one graphic to it, and the larger builders combine these and take their colours
 * from UITheme. Control builders make the child graphics first, then add the control component and
 * hand it the references it drives. Positions are measured from the top left, so an anchor with y
 * 0 lies on the top edge. The sizes set here are starting values that a caller may replace through
 * the returned component's RectTransform.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Widgets;

namespace Lumio.Engine.UI.Theme;

/// <summary>
/// Colors turns a style into a fill and an ink. Ghost also changes the shape: it drops the shadow,
/// and Button gives it an outline instead.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Accent, Danger, Ghost }

/// <summary>
/// Builds themed widgets as small object trees, so view templates read as a list of parts. Every method
/// parents the new object under <c>parent</c> and returns its main component; place it with its
/// <see cref="RectTransform"/> (<c>Place</c>, <c>Stretch</c>) or a layout group.
/// </summary>
public static class UIFactory
{
    public const int UILayer = 5;

    /// <summary>An empty UI object (a RectTransform) under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        // The object is created with a RectTransform as its transform, which is what makes the
        // cast on return valid. A null parent leaves it without one.
        var go = new GameObject(name, typeof(RectTransform)) { Layer = UILayer };
        if (parent != null) go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>A root canvas scaled from the 1080x1920 reference, with its ray caster.</summary>
    public static Canvas Canvas(string name, CanvasRenderMode mode, int sortingOrder = 0, Transform? parent = null)
    {
        var rt = Create(name, parent);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        rt.GameObject.AddComponent<CanvasScaler>();
        rt.GameObject.AddComponent<GraphicRaycaster>();
        rt.Stretch();
        return canvas;
    }

    /// <summary>A child that follows the screen's safe area.</summary>
    public static RectTransform SafeArea(Transform parent, string name = "SafeArea")
    {
        var rt = Create(name, parent);
        rt.GameObject.AddComponent<SafeArea>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Also the background of buttons, fields and slider parts. It sets no size, so the caller must
    /// place or size the result; a null colour means UITheme.Surface.
    /// </summary>
    public static Image Panel(Transform? parent, string name, Color? color = null, float radius = UITheme.PanelRadius, bool shadow = true)
    {
        var rt = Create(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? UITheme.Surface;
        image.CornerRadius = radius;
        if (shadow)
        {
            image.ShadowColor = UITheme.Shadow;
            image.ShadowOffset = new Vector2(0, 10);
        }
        return image;
    }

    /// <summary>A full-size dimmed backdrop that swallows taps (for modal panels).</summary>
    public static Image Blocker(Transform parent, string name = "Blocker", Color? color = null)
    {
        var rt = Create(name, parent);
        rt.Stretch();
        // RaycastTarget is left alone here, unlike in Label and Icon, because this image has to
        // catch the taps.
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? UITheme.Dim;
        return image;
    }

    /// <summary>
    /// A modal dialog shell: a full-size dim blocker and a centred panel with a bold title and, when asked, a
    /// round close button in its corner. Content goes under the returned panel, below <see cref="ModalTitleHeight"/>.
    /// </summary>
    public static Image ModalPanel(Transform parent, string name, string title, Vector2 size, out Button? close, bool closeButton = true)
    {
        // The returned panel is a child of this full-size root and a sibling of the blocker, so
        // hiding or destroying only the panel would leave the dim backdrop up; act on the panel's
        // parent to dismiss the whole dialog. The blocker is created before the panel so that the
        // panel lies over it.
        var root = Create(name, parent);
        root.Stretch();
        Blocker(root);
        var panel = Panel(root, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), size);
        var heading = Label(panel.Transform, "Title", title, UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        heading.RectTransform.AnchorMin = Vector2.Zero;
        heading.RectTransform.AnchorMax = new Vector2(1, 0);
        heading.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The anchors span the panel's width, so the negative width is an inset: 2 * (48 + 96) =
        // 288, which leaves 612 in a panel 900 wide and keeps the title clear of the close
        // button's corner. The height is 150 - 48 = 102, so a title starting at 48 ends exactly at
        // ModalTitleHeight.
        heading.RectTransform.SizeDelta = new Vector2(-2 * (UITheme.PanelPadding + 96), ModalTitleHeight - UITheme.PanelPadding);
        heading.RectTransform.AnchoredPosition = new Vector2(0, UITheme.PanelPadding);
        heading.Wrap = false;
        heading.Ellipsis = true;
        close = null;
        if (closeButton)
        {
            close = IconButton(panel.Transform, "Close", UIIcons.Close, ButtonStyle.Secondary, 88);
            close.RectTransform.Place(new Vector2(1, 0), new Vector2(88, 88), new Vector2(-32, 32));
        }
        return panel;
    }

    /// <summary>Height taken by a modal panel's title, from the panel's top.</summary>
    public const float ModalTitleHeight = 150;

    /// <summary>
    /// Text for any widget. The label gets no size here, so callers stretch or place it; a null
    /// colour means UITheme.Text.
    /// </summary>
    public static Label Label(Transform parent, string name, string text, float size = UITheme.BodySize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var rt = Create(name, parent);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UITheme.Text;
        label.Alignment = alignment;
        label.Bold = bold;
        // Taps pass through the text to the graphic behind it, so a caption does not block its own
        // button.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The colour tints the white picture. A name without a picture gives a null texture, yet the
    /// object is still created, so callers can go on placing it.
    /// </summary>
    public static Image Icon(Transform parent, string name, string icon, Color? color = null)
    {
        var rt = Create(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Get(icon);
        image.Color = color ?? UITheme.Text;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The button component sits on the background panel itself, so moving or resizing the returned
    /// button moves the whole widget. Without an icon name no icon object is made.
    /// </summary>
    public static Button Button(Transform parent, string name, string text, ButtonStyle style = ButtonStyle.Primary, string? icon = null)
    {
        var (fill, ink) = Colors(style);
        var bg = Panel(parent, name, fill, UITheme.ButtonRadius, shadow: style != ButtonStyle.Ghost);
        if (style == ButtonStyle.Ghost)
        {
            bg.OutlineColor = UITheme.Outline;
            bg.OutlineWidth = UITheme.OutlineWidth;
        }
        bg.RectTransform.SizeDelta = new Vector2(480, UITheme.ButtonHeight);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        float left = 0;
        if (icon != null)
        {
            var img = Icon(bg.Transform, "Icon", icon, ink);
            img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(40, 0));
            left = 72;
        }
        var label = Label(bg.Transform, "Label", text, UITheme.ButtonTextSize, ink, TextAnchor.MiddleCenter, bold: true);
        // The icon shifts only the left inset: 72 + 16 = 88 with one, 16 without, and 16 on the
        // right in both cases. In a button 480 wide the text is therefore centred within 376 units
        // beside the icon, not within the whole button.
        label.RectTransform.Stretch(left + 16, 0, 16, 0);
        label.Wrap = false;
        return button;
    }

    /// <summary>A round button showing only an icon.</summary>
    public static Button IconButton(Transform parent, string name, string icon, ButtonStyle style = ButtonStyle.Ghost, float size = 104)
    {
        var (fill, ink) = Colors(style);
        // A corner radius of half the side turns the square into a circle, 52 for the default 104.
        // Resizing the button later needs a new radius to stay round.
        var bg = Panel(parent, name, fill, size / 2, shadow: style != ButtonStyle.Ghost);
        bg.RectTransform.SizeDelta = new Vector2(size, size);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var img = Icon(bg.Transform, "Icon", icon, ink);
        // An inset of 24% on each side leaves the icon 52% of the button: about 54 units at the
        // default size.
        img.RectTransform.Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return button;
    }

    /// <summary>A check box with a label on its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn = false)
    {
        var root = Create(name, parent);
        root.SizeDelta = new Vector2(600, 88);
        var hit = root.GameObject.AddComponent<Image>();
        // An invisible image over the whole 600x88 root, so that a tap on the text counts as well
        // as one on the 72-unit box.
        hit.Color = Color.Clear;
        var box = Panel(root, "Box", UITheme.SurfaceAlt, 20, shadow: false);
        box.OutlineColor = UITheme.Primary;
        box.OutlineWidth = 4;
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72));
        // The filled square covers the box and carries the tick as its child, so switching this
        // one object shows or hides both.
        var checkBg = Panel(box.Transform, "Checked", UITheme.Primary, 20, shadow: false);
        checkBg.RectTransform.Stretch();
        checkBg.RaycastTarget = false;
        var check = Icon(checkBg.Transform, "Checkmark", UIIcons.Check, UITheme.TextOnPrimary);
        check.RectTransform.Stretch(12, 12, 12, 12);
        var label = Label(root, "Label", text, UITheme.CaptionSize + 4, UITheme.Text);
        label.RectTransform.Stretch(96, 0, 0, 0);
        label.RaycastTarget = false;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = checkBg;
        // The starting state is set through the call that does not notify, and the mark is
        // switched by hand to agree with it.
        toggle.SetIsOnWithoutNotify(isOn);
        checkBg.GameObject.SetActive(isOn);
        return toggle;
    }

    public static InputField InputField(Transform parent, string name, string placeholder, int characterLimit = 0)
    {
        var bg = Panel(parent, name, UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        bg.OutlineColor = UITheme.Outline;
        bg.OutlineWidth = UITheme.OutlineWidth;
        bg.RectTransform.SizeDelta = new Vector2(720, UITheme.FieldHeight);
        // The inset area clips its children, which matters because both labels have wrapping off
        // and a long entry would otherwise run over the field's border. At the default width of
        // 720 it leaves 648 for text.
        var area = Create("TextArea", bg.Transform);
        area.Stretch(36, 8, 36, 8);
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area, "Placeholder", placeholder, UITheme.BodySize, UITheme.TextMuted);
        hint.RectTransform.Stretch();
        hint.Wrap = false;
        var text = Label(area, "Text", "", UITheme.BodySize, UITheme.Text);
        text.RectTransform.Stretch();
        text.Wrap = false;
        // Typed text must appear as entered, so markup in it is not interpreted.
        text.RichText = false;
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        field.CaretColor = UITheme.Primary;
        field.FocusedOutlineColor = UITheme.Primary;
        return field;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options)
    {
        var bg = Panel(parent, name, UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        bg.OutlineColor = UITheme.Outline;
        bg.OutlineWidth = UITheme.OutlineWidth;
        bg.RectTransform.SizeDelta = new Vector2(560, UITheme.FieldHeight);
        var caption = Label(bg.Transform, "Label", "", UITheme.BodySize, UITheme.Text);
        // The wide right inset of 100 keeps a long caption from running under the arrow, which is
        // 52 wide and set 40 in from the edge.
        caption.RectTransform.Stretch(36, 0, 100, 0);
        caption.Wrap = false;
        var arrow = Icon(bg.Transform, "Arrow", UIIcons.ChevronDown, UITheme.Primary);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(52, 52), new Vector2(-40, 0));
        var dropdown = bg.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        dropdown.CaptionText = caption;
        // Options go in last, when the caption label is already connected.
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var root = Create(name, parent);
        root.SizeDelta = new Vector2(600, 72);
        var hit = root.GameObject.AddComponent<Image>();
        // The invisible image makes the full height of 72 respond to touch, not just the 28-unit
        // track.
        hit.Color = Color.Clear;
        var track = Panel(root, "Background", UITheme.SurfaceSunken, 14, shadow: false);
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // Track, fill area and handle area are all 72 narrower than the root, 528 of 600, so the
        // fill and the handle share one travel range. Change these numbers together. The 36 on
        // each side also holds half of the 64-unit handle when it is centred on an end.
        track.RectTransform.SizeDelta = new Vector2(-72, 28);
        track.RaycastTarget = false;
        var fillArea = Create("Fill Area", root);
        fillArea.AnchorMin = new Vector2(0, 0.5f);
        fillArea.AnchorMax = new Vector2(1, 0.5f);
        fillArea.SizeDelta = new Vector2(-72, 28);
        var fill = Panel(fillArea, "Fill", UITheme.Primary, 14, shadow: false);
        fill.RaycastTarget = false;
        // With no size of its own, the fill is sized purely by its anchors within the fill area.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = Create("Handle Slide Area", root);
        handleArea.Stretch(36, 0, 36, 0);
        var handle = Panel(handleArea, "Handle", UITheme.Surface, 32);
        handle.OutlineColor = UITheme.Primary;
        handle.OutlineWidth = 6;
        handle.RectTransform.SizeDelta = new Vector2(64, 64);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The range is set before the value, so the value meets the final limits and not the
        // component's defaults.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A vertical scroll view: viewport (masked) and a content that grows with a vertical layout.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool withLayout = true, float spacing = UITheme.Gap)
    {
        var root = Create(name, parent);
        var hit = root.GameObject.AddComponent<Image>();
        // Gives the empty space between and below rows something to hit, so a drag can begin there
        // too.
        hit.Color = Color.Clear;
        var viewport = Create("Viewport", root);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = Create("Content", viewport);
        // Anchored across the viewport's top edge with a top-left pivot, so the content keeps the
        // viewport's width and extends downwards from height 0.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 0);
        // Without the layout group nothing here gives the content a height; whoever fills it must
        // do so, as in ListView.
        if (withLayout)
        {
            var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = spacing;
            layout.FitContent = true;
            layout.Padding = new UIPadding(8, 8, 8, 8);
        }
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A recycling list; <paramref name="rowTemplates"/> become its templates (kept inactive under it).</summary>
    public static ListView ListView(Transform parent, string name, params GameObject[] rowTemplates)
    {
        var scroll = ScrollView(parent, name, withLayout: false);
        var list = scroll.GameObject.AddComponent<ListView>();
        foreach (var t in rowTemplates)
        {
            // The caller's own objects are moved, not copied, and switched off, so they should not
            // be used as visible rows afterwards. They go under the scroll root, beside the
            // viewport, and so stay out of the content.
            t.Transform.SetParent(scroll.Transform, false);
            t.SetActive(false);
            list.RowTemplates.Add(t);
        }
        return list;
    }

    /// <summary>
    /// The theme's entrance for panels: a slide from <paramref name="from"/> to <paramref name="to"/> with a
    /// slight overshoot while fading in, prepared on <paramref name="target"/> for its view to play.
    /// </summary>
    public static Tween SlideIn(GameObject target, Vector2 from, Vector2 to, float duration)
    {
        // Each call adds another Tween, so prepare a target once and keep the returned component
        // for replaying.
        var tween = target.AddComponent<Tween>();
        tween.From = from;
        tween.To = to;
        tween.Duration = duration;
        tween.Ease = TweenEase.OutBack;
        tween.Fade = true;
        tween.FromAlpha = 0;
        tween.ToAlpha = 1;
        return tween;
    }

    /// <summary>
    /// Fill is the background and Ink the colour of text and icon on it. The last arm serves Ghost,
    /// and would also catch a style added to the enum without an arm here.
    /// </summary>
    private static (Color Fill, Color Ink) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (UITheme.Primary, UITheme.TextOnPrimary),
        ButtonStyle.Secondary => (UITheme.SurfaceAlt, UITheme.Primary),
        ButtonStyle.Accent => (UITheme.Accent, UITheme.TextOnPrimary),
        ButtonStyle.Danger => (UITheme.Danger, UITheme.TextOnPrimary),
        _ => (UITheme.Surface, UITheme.Text),
    };
}
