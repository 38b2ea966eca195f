/*
 * Turns a portrait number and its zero-based index into a Look, the full description that the
 * drawing code reads. Hair and background follow the index, while the remaining traits draw on one
 * Random seeded with the number, so a number keeps its look from run to run. Those draws form a
 * single sequence: adding, removing or moving one changes the traits drawn after it.
 */
using SkiaSharp;

namespace Lumio.UIArt.Portraits;

/// <summary>
/// Look.For walks these in declared order, so inserting or moving a style gives existing portraits
/// other hair.
/// </summary>
internal enum HairStyle { Crop, Swoop, Long, Bob, Bun, Pigtails, Afro, Curly, Spiky, Ponytail, Buzz }

internal enum HatKind { None, Beanie, Cap, Bow, Flower, Headband, Headphones }

/// <summary>
/// Picked by casting rng.Next(4), so a new member stays unused until that bound grows; MouthStyle
/// works the same way.
/// </summary>
internal enum EyeStyle { Dots, Big, Happy, Lashes }

internal enum MouthStyle { Smile, Grin, Teeth, Smirk }

/// <summary>
/// None must stay 0 and the two real kinds 1 and 2, because Look.For casts 1 + rng.Next(2).
/// </summary>
internal enum FacialHair { None, Moustache, Beard }

/// <summary>
/// Picked by casting rng.Next(5), which has to match the number of members.
/// </summary>
internal enum Neckline { Round, Vee, Collar, Hoodie, Stripes }

/// <summary>Everything one portrait is made of, chosen from its number alone.</summary>
internal sealed record Look(
    bool RoundedSquare, SKColor Background, SKColor Skin, HairStyle Hair, SKColor HairColour,
    EyeStyle Eyes, SKColor Iris, MouthStyle Mouth, FacialHair Beard, HatKind Hat, SKColor Accent,
    bool Glasses, bool SquareGlasses, bool Freckles, bool Earrings, Neckline Neck, SKColor Shirt)
{
    private static readonly HairStyle[] Styles = Enum.GetValues<HairStyle>();

    /// <summary>
    /// Hair style and background step through their lists with co-prime lengths, so no two of the
    /// 50 share both; the rest comes from a generator seeded with the number.
    /// </summary>
    public static Look For(int number, int index)
    {
        var rng = new Random(number);
        var hair = Styles[index % Styles.Length];
        var background = Palette.Backgrounds[index % Palette.Backgrounds.Length];
        var skin = Palette.Skins[(index * 3 + rng.Next(2)) % Palette.Skins.Length];
        var shirt = Pick(rng, Palette.Clothes);
        // The && applies to the whole list of styles. Other styles skip both draws, so the
        // sequence differs by hair style; for these four, one in three gets a beard or moustache.
        var beard = hair is HairStyle.Crop or HairStyle.Spiky or HairStyle.Buzz or HairStyle.Swoop && rng.Next(3) == 0
            ? (FacialHair)(1 + rng.Next(2))
            : FacialHair.None;

        // Dyed colours read as a mask on a beard or a buzz cut, so those keep natural ones.
        var dyed = beard == FacialHair.None && hair != HairStyle.Buzz && rng.Next(100) < 18;
        var hairColour = Pick(rng, dyed ? Palette.FunHair : Palette.NaturalHair);
        // Arguments are evaluated as written, which fixes the order of draws. SquareGlasses is
        // drawn even when Glasses is false, so the later traits do not depend on it.
        return new Look(
            RoundedSquare: rng.Next(3) == 0,
            Background: background,
            Skin: skin,
            Hair: hair,
            HairColour: hairColour,
            Eyes: (EyeStyle)rng.Next(4),
            Iris: Pick(rng, Palette.Eyes),
            Mouth: (MouthStyle)rng.Next(4),
            Beard: beard,
            Hat: PickHat(rng, hair),
            Accent: Pick(rng, Palette.Accents),
            Glasses: rng.Next(100) < 26,
            SquareGlasses: rng.Next(2) == 0,
            Freckles: rng.Next(100) < 28,
            Earrings: rng.Next(100) < 25,
            Neck: (Neckline)rng.Next(5),
            Shirt: shirt);
    }

    private static T Pick<T>(Random rng, T[] from) => from[rng.Next(from.Length)];

    private static HatKind PickHat(Random rng, HairStyle hair)
    {
        // Leaves 45 in 100 with a hat, then draws again among those listed for the hair style.
        if (rng.Next(100) >= 45)
            return HatKind.None;
        HatKind[] fits = hair switch
        {
            HairStyle.Bun or HairStyle.Afro => [HatKind.Flower, HatKind.Headband, HatKind.Headphones],
            HairStyle.Buzz => [HatKind.Beanie, HatKind.Cap, HatKind.Headphones],
            HairStyle.Pigtails or HairStyle.Ponytail => [HatKind.Bow, HatKind.Flower, HatKind.Cap],
            HairStyle.Spiky => [HatKind.Bow, HatKind.Flower, HatKind.Headband, HatKind.Headphones],
            _ => [HatKind.Beanie, HatKind.Cap, HatKind.Bow, HatKind.Flower, HatKind.Headband, HatKind.Headphones],
        };
        return Pick(rng, fits);
    }
}
