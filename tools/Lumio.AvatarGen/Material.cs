using System.Numerics;

namespace Lumio.AvatarGen;

/// <summary>A toon material; colours are sRGB 0..1 (the exporter writes them linear).</summary>
internal sealed record Material(string Name, Vector3 Base, Vector3 Shade, bool Outline = true, float ShadingShift = -0.05f, float Toony = 0.92f)
{
    public static Material Toon(string name, uint rgb, bool outline = true, float shadeDarkness = 0.72f, uint? shadeTint = null)
    {
        var c = Rgb(rgb);
        var tint = shadeTint is { } t ? Rgb(t) : new Vector3(0.78f, 0.7f, 0.95f);
        return new Material(name, c, c * tint * shadeDarkness, outline);
    }

    public static Vector3 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>The outline colour: the base colour, much darker, so lines read as ink of the same hue.</summary>
    public Vector3 OutlineColor => Base * 0.3f;
}
