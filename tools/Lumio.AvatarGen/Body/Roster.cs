/*
 * Lists the characters as a fixed table of looks, with no logic of its own. An entry's numbers
 * reach the model through Proportions, Palette and the builders, so changing one here reshapes or
 * recolours that character alone.
 */
namespace Lumio.AvatarGen.Body;

/// <summary>The shipped characters. Their ids are the avatar item ids and the model folder names.</summary>
internal static class Roster
{
    /// <summary>
    /// Built once and shared by every reader. The named arguments are followed by positional ones,
    /// so they must keep the order of Look's parameters; left-out ears, tail and flags fall back to
    /// None and false. When choosing ratios, keep 2 * HeadSize + LegLength well below 1.015, since
    /// the rest is torso. Juno, at 1.6 m with 0.108 and 0.47, has a head about 0.35 m high, hip
    /// joints at 0.75 m and a torso of about 0.53 m.
    /// </summary>
    public static IReadOnlyList<Look> All { get; } =
    [
        new("0001", "Pip", Height: 1.0f, HeadSize: 0.145f, LegLength: 0.33f, Build: 1.0f, Belly: 0.25f,
            Skin: 0xF6D2B8, HairColor: 0xB8612E, Eyes: 0x3A2418, Top: 0xFFC93C, Bottom: 0x3C78D8, Shoes: 0xE84A4A, Accent: 0xFFFFFF,
            HairStyle.Short, Outfit.TeeShorts, EarStyle.Cat, TailStyle.Cat, Ahoge: true),
        new("0002", "Juno", Height: 1.6f, HeadSize: 0.108f, LegLength: 0.47f, Build: 0.86f, Belly: 0.0f,
            Skin: 0x8D5A3B, HairColor: 0x2B1E3A, Eyes: 0x24160F, Top: 0x9B5DE5, Bottom: 0x7B3FC4, Shoes: 0xF2F2F2, Accent: 0xFFD166,
            HairStyle.Ponytail, Outfit.Dress),
        new("0003", "Milo", Height: 1.35f, HeadSize: 0.125f, LegLength: 0.38f, Build: 1.12f, Belly: 0.75f,
            Skin: 0xC58C64, HairColor: 0x3B2416, Eyes: 0x2A1A10, Top: 0x4CB963, Bottom: 0x3A5BA0, Shoes: 0xE63946, Accent: 0xFFFFFF,
            HairStyle.Spiky, Outfit.TeeTrousers, Ahoge: true),
        new("0004", "Nova", Height: 1.42f, HeadSize: 0.12f, LegLength: 0.43f, Build: 0.9f, Belly: 0.1f,
            Skin: 0xFBE0CF, HairColor: 0x2EC4B6, Eyes: 0x1D3557, Top: 0xF1F5F9, Bottom: 0xF1F5F9, Shoes: 0x1D3557, Accent: 0xFF8C42,
            HairStyle.TwinTails, Outfit.Jumpsuit, LongSleeves: true),
        new("0005", "Taro", Height: 1.15f, HeadSize: 0.14f, LegLength: 0.33f, Build: 1.2f, Belly: 1.0f,
            Skin: 0xE0AC80, HairColor: 0x1E1A18, Eyes: 0x22150D, Top: 0xFF8A3D, Bottom: 0x7A5230, Shoes: 0x4A4E69, Accent: 0xFFE8C9,
            HairStyle.Spiky, Outfit.Hoodie, EarStyle.Bear, TailStyle.Bear, LongSleeves: true, Ahoge: true),
        new("0006", "Lumi", Height: 1.1f, HeadSize: 0.145f, LegLength: 0.35f, Build: 0.92f, Belly: 0.2f,
            Skin: 0xFFE9DC, HairColor: 0xF7C59F, Eyes: 0x6A3D9A, Top: 0xFF8FB8, Bottom: 0xFF6FA3, Shoes: 0xFFFFFF, Accent: 0xFFFFFF,
            HairStyle.Bob, Outfit.Dress, EarStyle.Bunny, SideLocks: true),
        new("0007", "Kai", Height: 1.65f, HeadSize: 0.105f, LegLength: 0.47f, Build: 1.0f, Belly: 0.05f,
            Skin: 0x5C3A26, HairColor: 0x1A1210, Eyes: 0x1A0F0A, Top: 0xF4B942, Bottom: 0x5A6270, Shoes: 0xF8F8F8, Accent: 0xE76F51,
            HairStyle.Afro, Outfit.TeeTrousers, LongSleeves: true, SideLocks: true),
        new("0008", "Bea", Height: 1.05f, HeadSize: 0.142f, LegLength: 0.34f, Build: 0.98f, Belly: 0.3f,
            Skin: 0xF1C7A5, HairColor: 0xC8432B, Eyes: 0x2F4F2F, Top: 0xFFF3D6, Bottom: 0x5C9E5A, Shoes: 0x8B5A2B, Accent: 0xFFD23F,
            HairStyle.SideBraid, Outfit.Overalls, EarStyle.Fox, TailStyle.Fox),
    ];
}
