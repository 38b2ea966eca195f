using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Events;

/// <summary>
/// Finds the topmost graphic of its canvas under a screen point: the last one drawn that is a ray cast
/// target, inside every mask above it and not under a group that lets the pointer through. Switching it off
/// makes the whole canvas ignore the pointer.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    public Graphic? Raycast(Vector2 screen)
    {
        if (GameObject.GetComponent<Canvas>() is not { } canvas) return null;
        Graphic? hit = null;
        Walk(canvas.Transform, screen, ref hit);
        return hit;
    }

    private static void Walk(Transform t, Vector2 screen, ref Graphic? hit)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var cs = go.Components;
        Graphic? graphic = null;
        for (int i = 0; i < cs.Count; i++)
        {
            switch (cs[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return;
                case RectMask { Enabled: true } when t is UI.RectTransform rt && !rt.ContainsScreenPoint(screen): return;
                case Graphic { Enabled: true, RaycastTarget: true } g: graphic = g; break;
            }
        }
        if (graphic != null && graphic.HitTest(screen)) hit = graphic;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), screen, ref hit);
    }
}
