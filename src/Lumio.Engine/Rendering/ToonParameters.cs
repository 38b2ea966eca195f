using Lumio.Engine.Assets;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Cel shading of a material: the base colour and texture are the material's own; lit parts show
/// them, parts turned away show the shade colour, with a step placed by <see cref="ShadingShift"/> and
/// sharpened by <see cref="ShadingToony"/>; a rim light; and an outline drawn as an inverted hull.
/// </summary>
public sealed class ToonParameters
{
    public Color ShadeColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Multiplies the shade colour; null is white.</summary>
    public Texture2D? ShadeTexture { get; set; }

    /// <summary>Added to N·L before the step: positive widens the lit side.</summary>
    public float ShadingShift { get; set; }

    /// <summary>0 is a smooth gradient over the whole sphere, 1 a hard edge.</summary>
    public float ShadingToony { get; set; } = 0.9f;

    public Color RimColor { get; set; } = Color.Black;

    public float RimFresnelPower { get; set; } = 5f;

    public float RimLift { get; set; }

    /// <summary>World units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>0 keeps the outline colour as it is, 1 multiplies it by the light.</summary>
    public float OutlineLightingMix { get; set; } = 1f;

    /// <summary>Pixels with a lower alpha are not drawn; 0 draws every pixel.</summary>
    public float AlphaCutoff { get; set; }
}
