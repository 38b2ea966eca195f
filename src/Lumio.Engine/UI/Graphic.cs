using System.Numerics;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Drawing;

namespace Lumio.Engine.UI;

/// <summary>A visible UI element: adds its draw commands and can be hit by the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so its object's handlers).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Tint set by a <see cref="Widgets.Selectable"/> for its pressed, highlighted or disabled look.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Adds this graphic's commands; <paramref name="alpha"/> is the group opacity above it.</summary>
    protected internal abstract void Populate(UIDrawList list, float alpha);

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    protected Color EffectiveColor(float alpha) => UIColor.Multiply(UIColor.Multiply(Color, StateTint), alpha);
}
