using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Text;

namespace Lumio.Engine.UI;

/// <summary>
/// Shaped text, plain or rich (<see cref="RichText"/>): colour, bold, italic, underline, size, links and inline
/// emoji. It is laid out and rasterised only when its text, style, box or pixel scale change.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 40;
    private bool _bold, _rich = true, _wrap = true, _ellipsis;
    private string? _fontFamily;
    private TextAnchor _alignment = TextAnchor.MiddleLeft;
    private float _lineSpacing = 1f;
    private Color _lastColor;

    [NoCopyOnInstantiate] private TextLayout? _layout;
    [NoCopyOnInstantiate] private Vector2 _layoutBox = new(-1);
    [NoCopyOnInstantiate] private int _layoutVersion;
    [NoCopyOnInstantiate] private TextBitmap? _bitmap;
    [NoCopyOnInstantiate] private int _rasterVersion = -1;
    [NoCopyOnInstantiate] private float _rasterScale;
    [NoCopyOnInstantiate] private int _contentVersion;
    [NoCopyOnInstantiate] private int _preferredSizeVersion = -1, _preferredHeightVersion = -1;
    [NoCopyOnInstantiate] private float _preferredHeightWidth;
    [NoCopyOnInstantiate] private Vector2 _preferredSize;
    [NoCopyOnInstantiate] private float _preferredHeight;

    public string Text { get => _text; set => Change(ref _text, value ?? ""); }
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, Math.Max(1f, value)); }
    public bool Bold { get => _bold; set => Change(ref _bold, value); }
    public bool RichText { get => _rich; set => Change(ref _rich, value); }
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }
    /// <summary>An unwrapped text wider than its box ends in "…" instead of running over.</summary>
    public bool Ellipsis { get => _ellipsis; set => Change(ref _ellipsis, value); }
    /// <summary>A family name; one that is neither bundled nor installed falls back to the default.</summary>
    public string? FontFamily { get => _fontFamily; set => Change(ref _fontFamily, value); }
    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>How many times the text has been rasterised (a renderer re-uploads on change).</summary>
    public int RasterCount => _bitmap?.Version ?? 0;

    /// <summary>The current layout, in box coordinates (box top-left = 0,0, canvas units).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout!;
        }
    }

    /// <summary>Width and height the text needs without wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            if (_preferredSizeVersion != _contentVersion)
            {
                var l = TextLayouter.Layout(_text, Settings() with { Wrap = false, Alignment = TextAnchor.UpperLeft }, 0, 0);
                _preferredSize = new Vector2(l.Bounds.Width, l.Bounds.Height);
                _preferredSizeVersion = _contentVersion;
            }
            return _preferredSize;
        }
    }

    /// <summary>Height the text needs at the current width, wrapping as set.</summary>
    public float PreferredHeight
    {
        get
        {
            float width = RectTransform.Size.X;
            if (_preferredHeightVersion != _contentVersion || _preferredHeightWidth != width)
            {
                var l = TextLayouter.Layout(_text, Settings() with { Alignment = TextAnchor.UpperLeft }, width, 0);
                _preferredHeight = l.Bounds.Height;
                _preferredHeightVersion = _contentVersion;
                _preferredHeightWidth = width;
            }
            return _preferredHeight;
        }
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLink(Vector2 screen)
    {
        EnsureLayout();
        var box = ScreenToBox(screen);
        return _layout!.FindLink(box.X, box.Y);
    }

    /// <summary>A screen point in box coordinates.</summary>
    public Vector2 ScreenToBox(Vector2 screen)
    {
        var rt = RectTransform;
        var r = rt.ScreenRect;
        return (screen - r.Min) / rt.ScreenScale;
    }

    /// <summary>A box point on the screen.</summary>
    public Vector2 BoxToScreen(Vector2 box)
    {
        var rt = RectTransform;
        return rt.ScreenRect.Min + box * rt.ScreenScale;
    }

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        var rt = RectTransform;
        float scale = rt.ScreenScale.X;
        if (_bitmap == null || _rasterVersion != _layoutVersion || Math.Abs(_rasterScale - scale) > 0.001f)
        {
            _bitmap ??= new TextBitmap();
            TextRasterizer.Render(_layout!, scale, _bitmap);
            _rasterVersion = _layoutVersion;
            _rasterScale = scale;
        }
        var origin = rt.ScreenRect.Min;
        var b = _bitmap.Bounds;
        var screenScale = rt.ScreenScale;
        var rect = new UIRect(origin.X + b.Left * screenScale.X, origin.Y + b.Top * screenScale.Y,
            b.Width * screenScale.X, b.Height * screenScale.Y);
        list.AddBitmap(rect, _bitmap, UIColor.Multiply(StateTint, alpha));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _bitmap?.Release();
        _bitmap = null;
    }

    private void EnsureLayout()
    {
        var box = RectTransform.Size;
        if (_layout != null && box == _layoutBox && Color == _lastColor) return;
        _lastColor = Color;
        _layoutBox = box;
        _layout = TextLayouter.Layout(_text, Settings(), box.X, box.Y);
        _layoutVersion++;
    }

    private TextSettings Settings() => new(_fontSize, UIColor.ToSk(Color), _bold, _rich, _fontFamily, _alignment, _wrap, _lineSpacing, _ellipsis);

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
        _contentVersion++;
    }
}
