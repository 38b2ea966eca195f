/*
 * Keeps a chosen index into a list of options, mirrors it in a caption, and builds a temporary
 * popup for choosing another. Values assigned from outside or from the popup go through Set, which
 * clamps, refreshes the caption and then notifies. Show builds the popup afresh under the canvas
 * drawn last, and its buttons call Hide and write Value back. Because the popup hangs under that
 * canvas and not under this object, disabling and destroying the dropdown must close it too. Code
 * that edits Options directly has to call RefreshShownValue for the caption to follow.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;

namespace Lumio.Engine.UI.Widgets;

public sealed record DropdownOption(string Text, Texture2D? Image = null);

/// <summary>
/// A closed list showing the chosen option; a tap opens a popup of all options over everything (on the top
/// canvas), a tap on an option chooses it, a tap outside closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    [NoCopyOnInstantiate] private GameObject? _popup;

    public List<DropdownOption> Options { get; set; } = [];
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();
    /// <summary>Rows shown before the popup scrolls.</summary>
    public int MaxVisibleRows { get; set; } = 6;

    /// <summary>
    /// A popup destroyed from elsewhere counts as closed even though the reference is still held.
    /// </summary>
    public bool IsExpanded => _popup is { IsDestroyed: false };

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new DropdownOption(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly and not through Set, so clearing raises no event.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Options can shrink behind the index, so an index out of range blanks the caption instead
        // of throwing.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Texture = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    private void Set(int value, bool notify)
    {
        // With three options a value of 9 becomes 2, and the change test below compares that
        // clamped value.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Options.Count == 0) return;
        var top = TopCanvas();
        if (top == null) return;
        var canvasRt = top.RectTransform;
        var popup = UIFactory.Create("Dropdown List", canvasRt);
        popup.Stretch();
        var blocker = UIFactory.Blocker(popup, "Blocker", new Color(0, 0, 0, 0.18f));
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);

        // Place the list under the field in canvas units; above it when there is no room below.
        var own = RectTransform.ScreenRect;
        // ScreenRect is in pixels while the popup is laid out in canvas units, hence the divisions
        // by this factor.
        float scale = top.ScaleFactor;
        float rowH = Math.Max(72, own.Height / scale);
        int rows = Math.Min(Options.Count, Math.Max(1, MaxVisibleRows));
        // The extra 24 matches the 12 the scroll view is inset at the top and at the bottom.
        float listH = rows * rowH + 24;
        float x = own.X / scale, below = own.YMax / scale + 8, width = own.Width / scale;
        float canvasH = canvasRt.Size.Y;
        // Field top 900, height 80 and three rows give a list of 264 starting at 988; on a canvas
        // 1200 high that ends at 1252, so it moves up to 900 - 8 - 264 = 628.
        float y = below + listH <= canvasH ? below : Math.Max(0, own.Y / scale - 8 - listH);

        var panel = UIFactory.Panel(popup, "Panel", UITheme.Surface, UITheme.FieldRadius);
        panel.OutlineColor = UITheme.Outline;
        panel.OutlineWidth = UITheme.OutlineWidth;
        panel.RectTransform.Place(Vector2.Zero, new Vector2(width, listH), new Vector2(x, y));
        var scroll = UIFactory.ScrollView(panel.Transform, "Scroll", withLayout: true, spacing: 0);
        scroll.RectTransform.Stretch(0, 12, 0, 12);
        var content = scroll.Content!;
        for (int i = 0; i < Options.Count; i++)
        {
            // The click handler needs its own copy, as a for loop shares one variable between all
            // its closures.
            int index = i;
            var item = UIFactory.Create("Item " + i, content);
            item.SizeDelta = new Vector2(0, rowH);
            var bg = item.GameObject.AddComponent<Image>();
            bg.Color = i == _value ? UITheme.SurfaceAlt : UITheme.Surface;
            var button = item.GameObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.PressedScale = 1f;
            var label = UIFactory.Label(item, "Label", Options[i].Text, UITheme.BodySize,
                i == _value ? UITheme.Primary : UITheme.Text, TextAnchor.MiddleLeft, bold: i == _value);
            label.RectTransform.Stretch(36, 0, 90, 0);
            label.Wrap = false;
            if (i == _value)
            {
                var check = UIFactory.Icon(item, "Check", UIIcons.Check, UITheme.Primary);
                check.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-40, 0));
            }
            button.OnClick.AddListener(() =>
            {
                // Closing comes first, so listeners of OnValueChanged run with the popup already
                // gone.
                Hide();
                Value = index;
            });
        }
        // Puts the chosen row near the middle: value 10 with 6 rows of 80 scrolls to (10 - 3) * 80
        // = 560.
        if (_value > 0) scroll.Offset = new Vector2(0, Math.Max(0, (_value - rows / 2) * rowH));
        _popup = popup.GameObject;
    }

    public void Hide()
    {
        if (_popup is { IsDestroyed: false } p) Destroy(p);
        _popup = null;
    }

    private Canvas? TopCanvas()
    {
        var list = new List<Canvas>();
        Canvas.GetDrawOrder(list);
        return list.Count > 0 ? list[^1] : RootCanvas;
    }
}
