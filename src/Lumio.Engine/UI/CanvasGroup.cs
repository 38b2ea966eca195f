using Lumio.Engine.Objects;

namespace Lumio.Engine.UI;

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, nothing below can be hit by the pointer (it is see-through for input).</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When false, selectables below show and act as not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether every enabled group at or above <paramref name="t"/> lets interaction through.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}
