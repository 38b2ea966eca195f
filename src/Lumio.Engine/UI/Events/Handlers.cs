using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Events;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Told when the event system's selection (keyboard focus) moves to or away from the object.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Delivers an event to the handlers on an object, or on the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every live handler of type <typeparamref name="T"/> on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is T handler && cs[i] is Behaviour { IsActiveAndEnabled: true })
            {
                any = true;
                try { call(handler, data); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T && cs[i] is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        }
        return null;
    }
}
