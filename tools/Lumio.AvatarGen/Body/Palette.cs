/*
 * Turns a look's colours into the named materials that the builders attach to their triangles.
 * Each material is created once with the palette and then shared by its users. Body, clothes and
 * hair follow the outline flag, while the thin face patches and the inner ear never get an
 * outline; brow and blush colours are mixed from the hair and skin.
 */
namespace Lumio.AvatarGen.Body;

/// <summary>The materials of one character at one level; only the first level draws outlines.</summary>
internal sealed class Palette(Look look, bool outline)
{
    public Material Skin { get; } = Material.Toon("Skin", look.Skin, outline, 0.85f, 0xF0A8A0) with { ShadingShift = 0.25f };

    public Material Hair { get; } = Material.Toon("Hair", look.HairColor, outline, 0.62f);

    public Material Top { get; } = Material.Toon("Top", look.Top, outline);

    public Material Bottom { get; } = Material.Toon("Bottom", look.Bottom, outline);

    public Material Shoes { get; } = Material.Toon("Shoes", look.Shoes, outline);

    public Material Sole { get; } = Material.Toon("Sole", 0xF4F1EA, outline, 0.8f);

    public Material Accent { get; } = Material.Toon("Accent", look.Accent, outline);

    public Material InnerEar { get; } = Material.Toon("InnerEar", 0xF7A8B8, false, 0.85f);

    public Material Eye { get; } = Material.Toon("Eye", look.Eyes, false, 0.9f, 0xFFFFFF) with { ShadingShift = 0.6f };

    public Material EyeWhite { get; } = Material.Toon("EyeWhite", 0xFFFFFF, false, 0.92f, 0xE8E4F4) with { ShadingShift = 0.6f };

    public Material EyeLight { get; } = Material.Toon("EyeHighlight", 0xFFFFFF, false, 1f, 0xFFFFFF) with { ShadingShift = 1f };

    public Material Mouth { get; } = Material.Toon("Mouth", 0x6B1F2A, false, 0.9f, 0xFFFFFF) with { ShadingShift = 0.6f };

    public Material Tongue { get; } = Material.Toon("Tongue", 0xF07C8C, false, 0.9f, 0xFFFFFF) with { ShadingShift = 0.6f };

    public Material Brow { get; } = Material.Toon("Brow", Darker(look.HairColor), false, 0.9f, 0xFFFFFF) with { ShadingShift = 0.6f };

    public Material Blush { get; } = Material.Toon("Blush", Mix(look.Skin, 0xFF7A8A, 0.45f), false, 0.9f, 0xFFFFFF) with { ShadingShift = 0.6f };

    /// <summary>
    /// Keeps 65 percent of each channel, so 0xC8432B becomes 0x822C1C and the brows stay visible
    /// against hair of the same colour.
    /// </summary>
    private static uint Darker(uint rgb) => Mix(rgb, 0x000000, 0.35f);

    /// <summary>
    /// Blends channel by channel: t = 0 gives a, t = 1 gives b. t must stay within 0 to 1, or a
    /// channel could leave its 8 bits and spill into its neighbour.
    /// </summary>
    private static uint Mix(uint a, uint b, float t)
    {
        uint Channel(int shift) => (uint)MathF.Round((((a >> shift) & 0xFF) * (1 - t)) + (((b >> shift) & 0xFF) * t));
        return (Channel(16) << 16) | (Channel(8) << 8) | Channel(0);
    }
}
