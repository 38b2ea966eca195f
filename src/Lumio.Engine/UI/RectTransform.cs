using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. Coordinates grow right and down:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right; a positive
/// <see cref="AnchoredPosition"/>.Y moves the rectangle down. Units are canvas units (reference pixels).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private int _localVersion;

    // Cached result of the last layout computation and what it was computed from.
    [NoCopyOnInstantiate] private int _stamp;
    [NoCopyOnInstantiate] private RectTransform? _cachedParent;
    [NoCopyOnInstantiate] private int _cachedParentStamp = -1, _cachedLocalVersion = -1, _cachedScreenVersion = -1;
    [NoCopyOnInstantiate] private float _cachedCanvasScale = float.NaN;
    [NoCopyOnInstantiate] private Vector3 _cachedLocalScale;
    [NoCopyOnInstantiate] private Vector2 _size, _screenMin, _screenScale;

    /// <summary>The canvas on this same object, when there is one.</summary>
    [field: NoCopyOnInstantiate]
    internal Canvas? OwnCanvas { get; set; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Distance of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Distance of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        _localVersion++;
    }

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get { Compute(); return _size; }
    }

    /// <summary>The rectangle relative to the pivot, in its own units.</summary>
    public UIRect Rect
    {
        get
        {
            var s = Size;
            return new UIRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle on the screen, in pixels.</summary>
    public UIRect ScreenRect
    {
        get { Compute(); return new UIRect(_screenMin.X, _screenMin.Y, _size.X * _screenScale.X, _size.Y * _screenScale.Y); }
    }

    /// <summary>Pixels per unit of this rectangle on the screen (canvas scale times the scales above).</summary>
    public Vector2 ScreenScale
    {
        get { Compute(); return _screenScale; }
    }

    /// <summary>Anchors at the corners of the parent, with the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent (pivot on the same point).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _sizeDelta = size;
        _anchoredPosition = offset;
        _localVersion++;
    }

    /// <summary>Sets the size in units, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentSize();
        var anchorSpan = (_anchorMax - _anchorMin) * parent;
        SizeDelta = new Vector2(width, height) - anchorSpan;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>A screen point in this rectangle's units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Compute();
        var fromMin = (screen - _screenMin) / _screenScale;
        return fromMin - _pivot * _size;
    }

    /// <summary>A point relative to the pivot, in this rectangle's units, on the screen.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Compute();
        return _screenMin + (local + _pivot * _size) * _screenScale;
    }

    private Vector2 ParentSize()
    {
        if (Parent is RectTransform p && OwnCanvas is not { IsRoot: true }) return p.Size;
        return RootSize();
    }

    private Vector2 RootSize()
    {
        float scale = OwnCanvas?.ScaleFactor ?? 1f;
        return new Vector2(UIScreen.Width, UIScreen.Height) / scale;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _localVersion++;
    }

    protected override void OnParentChanged() => _cachedParentStamp = -1;

    private void Compute()
    {
        var parent = Parent as RectTransform;
        bool root = parent == null || OwnCanvas is { IsRoot: true };
        var localScale = LocalScale;
        if (root)
        {
            float canvasScale = OwnCanvas?.ScaleFactor ?? 1f;
            if (_cachedParent == null && _cachedScreenVersion == UIScreen.Version && _cachedLocalVersion == _localVersion
                && _cachedCanvasScale == canvasScale && _cachedLocalScale == localScale) return;
            _cachedParent = null;
            _cachedScreenVersion = UIScreen.Version;
            _cachedCanvasScale = canvasScale;
            if (OwnCanvas is { IsRoot: true })
            {
                // A root canvas covers the whole window whatever its own anchors say.
                _size = new Vector2(UIScreen.Width, UIScreen.Height) / canvasScale;
                _screenScale = new Vector2(canvasScale);
                _screenMin = Vector2.Zero;
            }
            else
            {
                LayoutIn(new Vector2(UIScreen.Width, UIScreen.Height), Vector2.Zero, Vector2.One, localScale);
            }
        }
        else
        {
            parent!.Compute();
            if (ReferenceEquals(_cachedParent, parent) && _cachedParentStamp == parent._stamp
                && _cachedLocalVersion == _localVersion && _cachedLocalScale == localScale) return;
            _cachedParent = parent;
            _cachedParentStamp = parent._stamp;
            LayoutIn(parent._size, parent._screenMin, parent._screenScale, localScale);
        }
        _cachedLocalVersion = _localVersion;
        _cachedLocalScale = localScale;
        _stamp++;
    }

    private void LayoutIn(Vector2 parentSize, Vector2 parentScreenMin, Vector2 parentScale, Vector3 localScale)
    {
        var aMin = parentSize * _anchorMin;
        var aMax = parentSize * _anchorMax;
        _size = aMax - aMin + _sizeDelta;
        var pivotLocal = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _screenScale = parentScale * new Vector2(localScale.X, localScale.Y);
        var pivotScreen = parentScreenMin + pivotLocal * parentScale;
        _screenMin = pivotScreen - _pivot * _size * _screenScale;
    }
}
