/*
 * Keeps a number within two bounds and shows it by moving the anchors of a fill and a handle.
 * Pointer presses and drags become a 0 to 1 fraction in SetFromPointer, which passes through
 * NormalizedValue and Value into Set. Set is the one place where the value is changed, and it
 * redraws through ShowValue before listeners are told. Changing a bound also goes through Set, but
 * without notifying.
 */
using System.Numerics;
using Lumio.Engine.UI.Events;

namespace Lumio.Engine.UI.Widgets;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it.</summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float _min, _max = 1, _value;

    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moved to the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. Reversed bounds work too: from 10
        // to 0, a value of 7.5 gives 0.25.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Bounds may be reversed, even briefly while both are being assigned, and Math.Clamp throws if
    /// its minimum exceeds its maximum, hence the sorting. NaN and infinity are ignored, leaving
    /// the old value. Midpoints round to even, so 2.5 becomes 2.
    /// </summary>
    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Direction, FillRect and HandleRect do not redraw when assigned, so their current
        // settings are applied here.
        ShowValue();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Empty because OnDrag uses the absolute pointer position and needs no starting point.
    /// </summary>
    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent, so measuring against the handle's or fill's parent
        // puts the handle under the pointer.
        var area = (HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform).ScreenRect;
        // Screen Y grows downward, so BottomToTop is flipped. With X 100 and width 200, a pointer
        // at 150 gives 0.25 left to right and 0.75 right to left. Math.Max avoids dividing by
        // zero, and the NormalizedValue setter clamps pointers outside the area.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - area.X) / Math.Max(1, area.Width),
            SliderDirection.RightToLeft => 1 - (screen.X - area.X) / Math.Max(1, area.Width),
            SliderDirection.BottomToTop => 1 - (screen.Y - area.Y) / Math.Max(1, area.Height),
            _ => (screen.Y - area.Y) / Math.Max(1, area.Height),
        };
        NormalizedValue = t;
    }

    private void ShowValue()
    {
        float n = Math.Clamp(NormalizedValue, 0, 1);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect != null)
        {
            // The fill spans from the starting edge to the value: at n = 0.25 it covers 0 to 0.25,
            // or 0.75 to 1 when reversed.
            FillRect.AnchorMin = horizontal ? new Vector2(reversed ? 1 - n : 0, 0) : new Vector2(0, reversed ? 1 - n : 0);
            FillRect.AnchorMax = horizontal ? new Vector2(reversed ? 1 : n, 1) : new Vector2(1, reversed ? 1 : n);
        }
        if (HandleRect != null)
        {
            float p = reversed ? 1 - n : n;
            var a = horizontal ? new Vector2(p, 0.5f) : new Vector2(0.5f, p);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = a;
        }
    }
}
