using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Drawing;

/// <summary>
/// Turns the canvases into one draw list each frame: canvases in drawing order, each tree depth first,
/// masks as clip rectangles, hidden or fully clipped graphics skipped. Allocates nothing once warm.
/// </summary>
public static class UIRenderer
{
    private static readonly ContextLocal<List<Canvas>> DrawOrder = new(nameof(UIRenderer), () => []);

    /// <summary>Fills <paramref name="list"/> with every enabled root canvas, back to front.</summary>
    public static void Build(UIDrawList list)
    {
        list.Clear(new UIRect(0, 0, UIScreen.Width, UIScreen.Height));
        var order = DrawOrder.Value;
        Canvas.GetDrawOrder(order);
        foreach (var canvas in order) Walk(canvas.RectTransform, list, 1f);
    }

    /// <summary>Adds one canvas tree to the list.</summary>
    public static void BuildCanvas(Canvas canvas, UIDrawList list) => Walk(canvas.RectTransform, list, 1f);

    private static void Walk(Transform t, UIDrawList list, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var components = go.Components;
        Graphic? graphic = null;
        bool masked = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true } g: alpha *= g.Alpha; break;
                case Graphic { Enabled: true } g: graphic = g; break;
                case RectMask { Enabled: true }: masked = t is RectTransform; break;
            }
        }
        if (alpha <= 0.001f) return;
        // The masking object's own picture (and its shadow) is not cut by its mask; its children are.
        if (graphic != null && graphic.RectTransform.ScreenRect.Overlaps(list.CurrentClip))
            graphic.Populate(list, alpha);
        if (masked) list.PushClip(((RectTransform)t).ScreenRect);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), list, alpha);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IDrawOverChildren { } over && components[i] is Behaviour { Enabled: true })
                over.PopulateOverChildren(list, alpha);
        if (masked) list.PopClip();
    }
}

/// <summary>A component that draws on top of its object's children (a caret, a focus ring).</summary>
public interface IDrawOverChildren
{
    void PopulateOverChildren(UIDrawList list, float alpha);
}
