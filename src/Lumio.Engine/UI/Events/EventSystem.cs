/*
 * Each frame the system in control reads every touch, finds the pointer state kept for that finger
 * id and drives it through Move, Press and Release. Move ray casts, updates hover and then drives
 * dragging, so it runs before Press or Release, which rely on the hover it leaves behind. Targets
 * are found by walking up from the hit object to the nearest ancestor with a matching handler.
 * Press also moves the selection, which other code can set directly through SetSelected.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using System.Numerics;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.UI.Events;

/// <summary>
/// Turns the engine's input into pointer events on UI objects: the mouse is the first touch, each finger its
/// own pointer. Canvases are asked top first; the first hit wins. It also holds the selection (keyboard focus).
/// Runs early in the frame so widgets see this frame's events in their own updates.
/// </summary>
[UpdateOrder(-100_000)]
public sealed class EventSystem : Behaviour
{
    private static readonly ContextLocal<List<EventSystem>> Live = new(nameof(EventSystem), () => []);
    private static List<EventSystem> Systems => Live.Value;
    /// <summary>
    /// One state object per finger id, created on first use and kept, so a returning finger starts
    /// with its old position.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<GameObject> _oldChain = [], _newChain = [];
    /// <summary>
    /// The same object as the dictionary entry for the mouse finger id; null until that pointer is
    /// first asked for.
    /// </summary>
    private PointerEventData? _mouse;

    /// <summary>The first enabled event system.</summary>
    public static EventSystem? Current
    {
        get
        {
            // Runs backwards so that removing an entry does not shift one still to be checked.
            for (int i = Systems.Count - 1; i >= 0; i--)
                if (Systems[i].IsDestroyed) Systems.RemoveAt(i);
            return Systems.Count > 0 ? Systems[0] : null;
        }
    }

    /// <summary>Pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;
    public GameObject? Selected { get; private set; }
    /// <summary>What the mouse (or first finger) is over.</summary>
    public GameObject? Hovered => _mouse?.Hovered;

    public void SetSelected(GameObject? go)
    {
        if (ReferenceEquals(go, Selected)) return;
        var old = Selected;
        // Set before the callbacks, so a handler that reads Selected already sees the new object.
        Selected = go;
        if (old is { IsDestroyed: false }) ExecuteSelect<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go != null) ExecuteSelect<ISelectHandler>(go, static h => h.OnSelect());
    }

    /// <summary>The topmost UI graphic under a screen point, over every canvas whose ray caster is on.</summary>
    public Graphic? RaycastTop(Vector2 screen)
    {
        Canvas.GetDrawOrder(_canvases);
        // The list is ordered back to front, so the last canvas is the topmost. One without an
        // active ray caster is passed over and those beneath it can still be hit.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas.GameObject.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true } caster) continue;
            var hit = caster.Raycast(screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether the pointer is over any UI (for 3D input to ignore it).</summary>
    public bool IsPointerOverUI(Vector2 screen) => RaycastTop(screen) != null;

    protected override void OnEnable()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
    }

    protected override void OnDisable() => Systems.Remove(this);

    protected override void Update()
    {
        // With several systems enabled, only the first registered handles input; otherwise each
        // event would be delivered more than once.
        if (Current != this) return;
        bool mouseTouch = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId == Input.MouseFingerId) mouseTouch = true;
            var p = Pointer(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Move(p, touch.Position);
                    Press(p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(p, touch.Position);
                    break;
                default:
                    Move(p, touch.Position);
                    // A lifted finger no longer hovers over anything, so it leaves; the mouse
                    // stays over its object unless the touch was canceled.
                    Release(p, touch.FingerId != Input.MouseFingerId || touch.Phase == TouchPhase.Canceled,
                        touch.Phase == TouchPhase.Canceled);
                    break;
            }
        }
        // With no mouse touch this frame the mouse still has to hover. After a touch, a second
        // Move would overwrite its Delta.
        if (!mouseTouch) Move(Pointer(Input.MouseFingerId), Input.MousePosition);
        float scroll = Input.MouseScrollDelta;
        if (scroll != 0 && _mouse?.Hovered is { } over)
        {
            _mouse.ScrollDelta = scroll;
            var target = ExecuteEvents.FindHandler<IScrollHandler>(over);
            ExecuteEvents.Execute<IScrollHandler>(target, _mouse, static (h, d) => h.OnScroll(d));
            _mouse.ScrollDelta = 0;
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { PointerId = id };
            _pointers[id] = p;
            if (id == Input.MouseFingerId) _mouse = p;
        }
        return p;
    }

    private void Move(PointerEventData p, Vector2 position)
    {
        p.Delta = position - p.Position;
        p.Position = position;
        var hit = RaycastTop(position)?.GameObject;
        UpdateHover(p, hit);

        if (!p.IsPressed) return;
        // At the default threshold of 12, a press at (100, 100) moved to (108, 108) has travelled
        // about 11.3 pixels and is not yet a drag; at (109, 109) it is about 12.7 and becomes one.
        if (!p.Dragging && p.PointerDrag != null && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            // A drag takes the press away from a button under it, so releasing does not click.
            if (p.PointerPress != null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
                p.PointerPress = null;
            }
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d));
        }
        // The frame that begins a drag also sends OnDrag, after OnBeginDrag, if the pointer moved.
        if (p.Dragging && p.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    private void Press(PointerEventData p)
    {
        p.IsPressed = true;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.Delta = Vector2.Zero;
        var hit = p.Hovered;
        p.PressHit = hit;
        var down = ExecuteEvents.FindHandler<IPointerDownHandler>(hit);
        var click = ExecuteEvents.FindHandler<IPointerClickHandler>(hit);
        // Without a down handler the click handler's object takes the press, so it still gets up
        // and click.
        p.PointerPress = down ?? click;
        p.PointerDrag = ExecuteEvents.FindHandler<IDragHandler>(hit) ?? ExecuteEvents.FindHandler<IBeginDragHandler>(hit);
        var select = ExecuteEvents.FindHandler<ISelectHandler>(hit);
        // Pressing something with no select handler above it, or empty space, clears the
        // selection. This comes before OnPointerDown, so that handler can still change it.
        SetSelected(select);
        if (down != null) ExecuteEvents.Execute<IPointerDownHandler>(down, p, static (h, d) => h.OnPointerDown(d));
    }

    private void Release(PointerEventData p, bool leaves, bool canceled)
    {
        if (!p.IsPressed) return;
        p.IsPressed = false;
        var press = p.PointerPress;
        if (press != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, p, static (h, d) => h.OnPointerUp(d));
            // A click needs the release over the same clickable object that took the press.
            var clickTarget = ExecuteEvents.FindHandler<IPointerClickHandler>(p.Hovered);
            // Both sides are resolved to their click handler, so pressing a child with its own
            // down handler and releasing elsewhere on the same button still clicks the button.
            if (!canceled && clickTarget != null && ReferenceEquals(clickTarget, ExecuteEvents.FindHandler<IPointerClickHandler>(press)))
                ExecuteEvents.Execute<IPointerClickHandler>(clickTarget, p, static (h, d) => h.OnPointerClick(d));
        }
        // Sent before the state is cleared, so the handler still sees Dragging and PointerDrag.
        if (p.Dragging) ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.PressHit = null;
        if (leaves) UpdateHover(p, null);
    }

    private void UpdateHover(PointerEventData p, GameObject? hit)
    {
        if (ReferenceEquals(hit, p.Hovered)) return;
        Chain(p.Hovered, _oldChain);
        Chain(hit, _newChain);
        p.Hovered = hit;
        // Ancestors in both chains get neither event: moving from one button to its sibling exits
        // the first and enters the second, while their shared panel hears nothing.
        foreach (var go in _oldChain)
            if (!_newChain.Contains(go)) ExecuteEvents.Execute<IPointerExitHandler>(go, p, static (h, d) => h.OnPointerExit(d));
        foreach (var go in _newChain)
            if (!_oldChain.Contains(go)) ExecuteEvents.Execute<IPointerEnterHandler>(go, p, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>
    /// Lists the object first, then its ancestors up to the root; a null or destroyed object gives
    /// an empty list.
    /// </summary>
    private static void Chain(GameObject? go, List<GameObject> into)
    {
        into.Clear();
        for (var t = go is { IsDestroyed: false } ? go.Transform : null; t != null; t = t.Parent) into.Add(t.GameObject);
    }

    /// <summary>
    /// Unlike ExecuteEvents.Execute, this also calls disabled components, so one switched off while
    /// selected still hears OnDeselect.
    /// </summary>
    private static void ExecuteSelect<T>(GameObject go, Action<T> call) where T : class
    {
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h) continue;
            try { call(h); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
