using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Layout;

/// <summary>
/// Runs layout over one canvas tree: content fitters bottom-up, then layout groups top-down. Walks by index
/// and allocates nothing.
/// </summary>
public static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        FitSelf(root);
        Place(root);
    }

    private static void FitSelf(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        for (int i = 0; i < t.ChildCount; i++) FitSelf(t.GetChild(i));
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSelf s and Behaviour { Enabled: true }) s.ApplySelfLayout();
    }

    private static void Place(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup g and Behaviour { Enabled: true }) g.ApplyLayout();
        for (int i = 0; i < t.ChildCount; i++) Place(t.GetChild(i));
    }

    /// <summary>Whether a child takes part in its parent's layout.</summary>
    internal static bool Participates(Transform child)
    {
        if (!child.GameObject.ActiveSelf || child is not RectTransform) return false;
        var components = child.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutIgnore { Enabled: true }) return false;
        return true;
    }
}
