using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Widgets;

namespace Platform.StepScript;

/// <summary>A point to press and the control a press there reaches.</summary>
public readonly record struct TapPoint(GameObject Control, Vector2 Position);

/// <summary>
/// Reads what the window shows, as a user sees it: the objects of the drawn canvases, top canvas first,
/// that are active, not faded out, inside their masks and on the screen, and the texts their labels show.
/// </summary>
public static class ScreenProbe
{
    private const float MIN_ALPHA = 0.01f;
    private static readonly List<Canvas> sCanvases = [];

    /// <summary>The first visible label whose shown text contains <paramref name="text"/>.</summary>
    public static Label? FindText(string text)
    {
        foreach (var (go, _) in VisibleObjects())
        {
            if (ShownLabel(go) is { } label && ShownText(label).Contains(text, StringComparison.Ordinal))
                return label;
        }
        return null;
    }

    /// <summary>The text a label shows: its translated text without markup, sprites as U+FFFC.</summary>
    public static string ShownText(Label label) => label.Layout.Text.Plain.Trim();

    /// <summary>The object's names from its root down, joined by "/".</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// The first visible control whose path ends with <paramref name="target"/> (whole names), or the control
    /// under the first visible label that shows exactly <paramref name="target"/>, that a press at its centre
    /// (or on its widget's own graphic) would reach and that takes input. Null with the reason when there is none:
    /// why the first match cannot be pressed, or that nothing matches.
    /// </summary>
    public static TapPoint? FindTap(string target, out string why)
    {
        why = string.Empty;
        var events = EventSystem.Current;
        var name = target[(target.LastIndexOf('/') + 1)..];
        string? firstRefusal = null;
        foreach (var (go, rect) in VisibleObjects())
        {
            var byPath = go.Name == name && EndsWithPath(go, target);
            var byText = !byPath && ShownLabel(go) is { } label && ShownText(label) == target;
            if (!byPath && !byText)
                continue;
            if (events is null)
            {
                why = "there is no event system";
                return null;
            }
            foreach (var point in PressPoints(go, rect))
            {
                var hit = events.RaycastTop(point)?.GameObject;
                var control = ExecuteEvents.FindHandler<IPointerClickHandler>(hit) ?? ExecuteEvents.FindHandler<IPointerDownHandler>(hit);
                if (control is not null && Reaches(control, go, byText) && TakesInput(control))
                    return new TapPoint(control, point);
                firstRefusal ??= control is not null && Reaches(control, go, byText)
                    ? $"{PathOf(control)} is not interactable"
                    : hit is null
                        ? $"{PathOf(go)} does not take the pointer"
                        : $"{PathOf(go)} is covered by {PathOf(hit)}";
            }
        }
        why = firstRefusal ?? $"no visible control or text matches '{target}'";
        return null;
    }

    /// <summary>
    /// The centre of the object's visible part, then the centres of its widgets' own graphics: a toggle whose
    /// middle is covered by a text with links is still pressed on its box.
    /// </summary>
    private static IEnumerable<Vector2> PressPoints(GameObject go, UIRect visible)
    {
        yield return visible.Center;
        foreach (var component in go.Components)
        {
            if (component is Selectable { TargetGraphic: { } graphic } && !ReferenceEquals(graphic.GameObject, go)
                && graphic.RectTransform.ScreenRect.Intersect(visible) is { Width: > 0, Height: > 0 } part)
                yield return part.Center;
        }
    }

    /// <summary>A press on the control lands on the matched object: the control is it or holds it, or, for a text, sits beside it.</summary>
    private static bool Reaches(GameObject control, GameObject matched, bool byText) =>
        matched.Transform.IsChildOf(control.Transform)
        || (byText && control.Transform.Parent is { } parent && matched.Transform.IsChildOf(parent));

    private static bool TakesInput(GameObject control)
    {
        foreach (var component in control.Components)
        {
            if (component is Selectable selectable && !selectable.IsInteractable())
                return false;
        }
        return true;
    }

    private static bool EndsWithPath(GameObject go, string target)
    {
        var path = PathOf(go);
        return path == target || path.EndsWith("/" + target, StringComparison.Ordinal);
    }

    private static Label? ShownLabel(GameObject go)
    {
        var label = go.GetComponent<Label>();
        return label is { IsActiveAndEnabled: true, Color.A: > MIN_ALPHA } && label.Text.Length > 0 ? label : null;
    }

    /// <summary>Visible objects with the part of their rectangle that shows, top canvas first, each canvas in tree order.</summary>
    private static IEnumerable<(GameObject Go, UIRect Visible)> VisibleObjects()
    {
        Canvas.GetDrawOrder(sCanvases);
        var canvases = sCanvases.ToArray();
        var screen = new UIRect(0, 0, Lumio.Engine.Rendering.Screen.Width, Lumio.Engine.Rendering.Screen.Height);
        var stack = new Stack<(Transform T, UIRect Clip)>();
        for (var c = canvases.Length - 1; c >= 0; c--)
        {
            stack.Push((canvases[c].Transform, screen));
            while (stack.Count > 0)
            {
                var (t, clip) = stack.Pop();
                var go = t.GameObject;
                if (!go.ActiveInHierarchy || IsFadedOut(go))
                    continue;
                if (t is RectTransform rt)
                {
                    var rect = rt.ScreenRect.Intersect(clip);
                    if (rect.Width > 0 && rect.Height > 0)
                        yield return (go, rect);
                    if (go.GetComponent<RectMask>() is { Enabled: true })
                        clip = rect;
                }
                // Pushed last child first, so children come out in tree order.
                for (var i = t.ChildCount - 1; i >= 0; i--)
                    stack.Push((t.GetChild(i), clip));
            }
        }
    }

    private static bool IsFadedOut(GameObject go) => go.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: < MIN_ALPHA };
}
