using Lumio.Engine.Objects;

namespace Lumio.Client;

public static partial class LuTools
{
    /// <summary>
    /// Makes <paramref name="child"/> a child of <paramref name="parent"/>, keeping its local
    /// placement (or, with <paramref name="keepLocal"/> false, its world placement).
    /// </summary>
    public static void AttachParent(Transform? child, Transform? parent, bool keepLocal = true)
    {
        if (child is null || parent is null)
            return;
        child.SetParent(parent, !keepLocal);
    }

    /// <summary>Sets the layer of <paramref name="root"/> and every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(GameObject? root, int layer)
    {
        if (root is null)
            return;
        root.Layer = layer;
        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            SetLayerRecursively(transform.GetChild(i).GameObject, layer);
    }

    /// <summary>Destroys every child of <paramref name="parent"/> at once, first child first.</summary>
    public static void ClearChildrens(Transform? parent)
    {
        if (parent is null)
            return;
        while (parent.ChildCount > 0)
            EngineObject.DestroyImmediate(parent.GetChild(0).GameObject);
    }

    public static void SetObjActive(GameObject? obj, bool bActive) => obj?.SetActive(bActive);

    public static void SetObjActive(Component? obj, bool bActive) => obj?.GameObject.SetActive(bActive);

    /// <summary>False for a missing object; else its effective activity, or its own flag.</summary>
    public static bool IsObjActive(GameObject? obj, bool bHierarchy) =>
        obj is not null && (bHierarchy ? obj.ActiveInHierarchy : obj.ActiveSelf);
}
