using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Events;

namespace Lumio.Engine.UI.Widgets;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging (with inertia and an elastic
/// edge) and by the mouse wheel. The content is placed from its top-left: give it anchors at the top and pivot
/// (0,0), as <c>UIFactory.ScrollView</c> does. <see cref="Offset"/> is how far the content has moved up/left.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDrawOverChildren
{
    [NoCopyOnInstantiate] private Vector2 _offset, _velocity;
    [NoCopyOnInstantiate] private bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public bool Elastic { get; set; } = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    /// <summary>A thin bar at the side showing where the view is, while the content is longer than the view.</summary>
    public bool ShowScrollbar { get; set; } = true;
    public Color ScrollbarColor { get; set; } = new(0.42f, 0.36f, 0.9f, 0.35f);
    /// <summary>Bar thickness in canvas units.</summary>
    public float ScrollbarWidth { get; set; } = 8f;

    public bool IsDragging => _dragging;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _velocity = Vector2.Zero;
            SetOffset(Clamp(value));
        }
    }

    /// <summary>How far the content can move in each axis.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var view = (Viewport ?? RectTransform).Size;
            var content = Content.Size;
            return new Vector2(Math.Max(0, content.X - view.X), Math.Max(0, content.Y - view.Y));
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset.Y <= 0 ? 0 : _offset.Y / MaxOffset.Y;
        set => Offset = new Vector2(_offset.X, Math.Clamp(value, 0, 1) * MaxOffset.Y);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // A view put away mid-drag must not come back thinking the finger is still down.
    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        var delta = e.Delta / Scale();
        var move = new Vector2(Horizontal ? -delta.X : 0, Vertical ? -delta.Y : 0);
        var next = _offset + move;
        if (Elastic)
        {
            // Past an edge the content follows the finger at half speed.
            var clamped = Clamp(next);
            next = clamped + (next - clamped) * 0.5f;
        }
        else next = Clamp(next);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-3f);
        _velocity = Vector2.Lerp(_velocity, (next - _offset) / dt, 0.5f);
        SetOffset(next);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        _velocity = Vector2.Zero;
        var step = e.ScrollDelta * ScrollSensitivity;
        SetOffset(Clamp(Vertical ? _offset with { Y = _offset.Y - step } : _offset with { X = _offset.X - step }));
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (!_dragging && dt > 0)
        {
            var clamped = Clamp(_offset);
            var next = _offset;
            if (clamped != _offset)
            {
                // Spring back from past the edge.
                next = Vector2.Lerp(_offset, clamped, 1 - MathF.Pow(0.0001f, dt));
                if (Vector2.Distance(next, clamped) < 0.5f) next = clamped;
                _velocity = Vector2.Zero;
            }
            else if (Inertia && _velocity != Vector2.Zero)
            {
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
                next = Clamp(_offset + _velocity * dt);
            }
            if (next != _offset) SetOffset(next);
        }
        Place();
    }

    public void PopulateOverChildren(UIDrawList list, float alpha)
    {
        if (!ShowScrollbar || !Vertical || Content == null) return;
        var view = Viewport ?? RectTransform;
        float viewH = view.Size.Y, contentH = Content.Size.Y;
        if (contentH <= viewH + 0.5f || viewH <= 0) return;
        var rect = view.ScreenRect;
        float scale = view.ScreenScale.Y;
        float w = ScrollbarWidth * scale, inset = 6 * scale;
        float track = rect.Height - 2 * inset;
        float length = Math.Max(track * viewH / contentH, 3 * w);
        float t = Math.Clamp(_offset.Y / (contentH - viewH), 0, 1);
        var bar = new UIRect(rect.XMax - inset - w, rect.Y + inset + (track - length) * t, w, length);
        var color = _dragging ? ScrollbarColor.WithAlpha(Math.Min(1, ScrollbarColor.A * 2)) : ScrollbarColor;
        list.AddRoundedRect(bar, UIColor.Multiply(color, alpha), w / 2);
    }

    private void SetOffset(Vector2 value)
    {
        if (value == _offset) return;
        _offset = value;
        Place();
        OnValueChanged.Invoke(_offset);
    }

    private void Place()
    {
        if (Content != null) Content.AnchoredPosition = new Vector2(Horizontal ? -_offset.X : Content.AnchoredPosition.X, Vertical ? -_offset.Y : Content.AnchoredPosition.Y);
    }

    private Vector2 Clamp(Vector2 v)
    {
        var max = MaxOffset;
        return new Vector2(Math.Clamp(v.X, 0, max.X), Math.Clamp(v.Y, 0, max.Y));
    }

    private Vector2 Scale()
    {
        var s = (Content ?? RectTransform).ScreenScale;
        return new Vector2(Math.Max(1e-4f, s.X), Math.Max(1e-4f, s.Y));
    }
}
