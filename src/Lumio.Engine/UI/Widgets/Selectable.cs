/*
 * Turns pointer and selection events into a visual state, then blends a tint and a scale toward
 * that state's look. The event handlers only set flags, and State works out the current state from
 * those flags and IsInteractable whenever it is read. ApplyLook runs on each Update and moves
 * _tint and _scale part of the way to their targets before writing them to the graphic and the
 * transform. Enabling makes the next ApplyLook jump straight to the target, so an old blend does
 * not play on. Subclasses that override a handler or lifecycle method need to call the base, or
 * the flags and the snap are lost.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Events;

namespace Lumio.Engine.UI.Widgets;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a selectable's target graphic per state, and how fast they blend.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.08f)
{
    public static ColorBlock Default => new(
        Color.White, new Color(1.06f, 1.06f, 1.06f, 1), new Color(0.82f, 0.82f, 0.86f, 1), Color.White,
        new Color(0.75f, 0.75f, 0.78f, 0.45f));
}

/// <summary>
/// Base of interactive widgets: tracks hover, press and selection and shows them on its target graphic
/// (tint, plus a slight shrink while pressed). Not interactable: the disabled look and no events.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    [NoCopyOnInstantiate] private Color _tint = Color.White;
    [NoCopyOnInstantiate] private float _scale = 1f;
    [NoCopyOnInstantiate] private bool _snap = true;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>Scale while pressed (1 = no shrink).</summary>
    public float PressedScale { get; set; } = 0.96f;

    [field: NoCopyOnInstantiate] protected bool IsPointerInside { get; private set; }
    [field: NoCopyOnInstantiate] protected bool IsPointerDown { get; private set; }
    [field: NoCopyOnInstantiate] protected bool IsSelected { get; private set; }

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The order of checks is the priority: disabled beats everything, and hover beats selection. A
    /// press whose pointer has slid off shows as Selected or Normal, and becomes Pressed again if
    /// the pointer returns before release.
    /// </summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return IsSelected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => _snap = true;

    /// <summary>
    /// Clears the pointer flags so a hover or press does not survive until the next enable;
    /// IsSelected is kept. Passing a full second completes the blend at once for fade durations up
    /// to one second.
    /// </summary>
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyLook(1f);
    }

    protected override void Update() => ApplyLook(Time.UnscaledDeltaTime);

    private void ApplyLook(float dt)
    {
        var state = State;
        var target = state switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            _ => Colors.Normal,
        };
        float targetScale = state == SelectionState.Pressed ? PressedScale : 1f;
        // The share of the remaining gap to close this frame. With a FadeDuration of 0.08 and dt
        // of 0.016, k is 0.2, so a press moves the scale from 1 to 0.992 and then by ever smaller
        // steps. The clamp stops a long frame from overshooting.
        float k = _snap || Colors.FadeDuration <= 0 ? 1f : Math.Clamp(dt / Colors.FadeDuration, 0f, 1f);
        _snap = false;
        _tint = UIColor.Lerp(_tint, target, k);
        _scale += (targetScale - _scale) * k;
        if (TargetGraphic != null) TargetGraphic.StateTint = _tint;
        var s = Transform.LocalScale;
        // Writes the transform only on a visible difference. X and Y are both owned by this class,
        // so another script's change to X is overwritten on the next update; Z is left alone.
        if (Math.Abs(s.X - _scale) > 0.0001f) Transform.LocalScale = new Vector3(_scale, _scale, s.Z);
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e) => IsPointerDown = true;

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    public virtual void OnSelect() => IsSelected = true;

    public virtual void OnDeselect() => IsSelected = false;
}
