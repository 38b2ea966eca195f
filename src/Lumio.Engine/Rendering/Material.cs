using Lumio.Engine.Assets;

namespace Lumio.Engine.Rendering;

/// <summary>Surface look of a mesh: tint, optional texture, lighting on or off.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material")
        : this(name) => Color = color;

    public string Name { get; set; }

    /// <summary>Multiplies the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Shown instead of <see cref="Texture"/> when set: what a camera drew into it.</summary>
    public RenderTexture? RenderTexture { get; set; }

    /// <summary>False draws the plain colour, without light or fog.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Draws back faces too (thin surfaces seen from both sides).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Cel shading with shade colour, rim and outline instead of the soft light; null for none.</summary>
    public ToonParameters? Toon { get; set; }

    /// <summary>Blends with what is behind; also true whenever the colour is not opaque.</summary>
    public bool Transparent
    {
        get => _transparent || Color.A < 1f;
        set => _transparent = value;
    }

    private bool _transparent;
}
