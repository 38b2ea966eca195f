/*
 * Holds the fixed colours the scene code paints with, each parsed once from a hex string when the
 * class is initialised and read-only afterwards. WorldScene refers to them by field, so changing
 * one value recolours each shape that uses it: Cream alone covers the kerb, the fountain's rim and
 * column, and one flower.
 */
using Lumio.Engine.Rendering;

namespace Lumio.Client.Scenes;

/// <summary>The backdrop colours: soft pastels that sit well behind the cartoon UI.</summary>
public static class ScenePalette
{
    public static readonly Color SkyTop = Color.FromHex("#4A9FEA");
    public static readonly Color SkyHorizon = Color.FromHex("#FFE3C8");
    public static readonly Color SkyBottom = Color.FromHex("#F6C9A8");
    public static readonly Color Ambient = Color.FromHex("#8A93B0");
    public static readonly Color Sun = Color.FromHex("#FFF1DC");

    /// <summary>
    /// The digits are red, green and blue pairs, so #8FD47A is 143, 212, 122.
    /// </summary>
    public static readonly Color Grass = Color.FromHex("#8FD47A");
    public static readonly Color GrassDark = Color.FromHex("#6DBE63");
    public static readonly Color Sand = Color.FromHex("#F5D9A6");
    public static readonly Color Water = Color.FromHex("#7FD3E6");
    public static readonly Color Path = Color.FromHex("#E2CFB0");

    public static readonly Color Coral = Color.FromHex("#FF7F6E");
    public static readonly Color Sunny = Color.FromHex("#FFCF5A");
    public static readonly Color Lilac = Color.FromHex("#B49AE6");
    public static readonly Color Teal = Color.FromHex("#45C2B8");
    public static readonly Color Pink = Color.FromHex("#FF9CC7");
    public static readonly Color Cream = Color.FromHex("#FFF6E6");

    public static readonly Color Leaf = Color.FromHex("#4FB36A");
    public static readonly Color LeafLight = Color.FromHex("#7CD37E");
    public static readonly Color Trunk = Color.FromHex("#B7835A");
}
