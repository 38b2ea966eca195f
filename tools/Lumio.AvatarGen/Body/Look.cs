/*
 * Describes a character as plain data, from which Proportions derives its measures, Palette its
 * colours and HairBuilder its hair. HeadSize is half the head's height, and LegLength the height
 * of the hip joint, both as fractions of Height.
 */
namespace Lumio.AvatarGen.Body;

/// <summary>
/// HairBuilder switches on this; a value without an arm there gets the default cap.
/// </summary>
internal enum HairStyle { Short, Spiky, Ponytail, TwinTails, Bob, Afro, SideBraid }

internal enum EarStyle { None, Cat, Bunny, Bear, Fox }

internal enum TailStyle { None, Cat, Bear, Fox }

internal enum Outfit { TeeShorts, TeeTrousers, Hoodie, Dress, Jumpsuit, Overalls }

/// <summary>Everything that makes one character different from another; colours are 0xRRGGBB sRGB.</summary>
internal sealed record Look(
    string Id,
    string Name,
    float Height,
    float HeadSize,
    float LegLength,
    float Build,
    float Belly,
    uint Skin,
    uint HairColor,
    uint Eyes,
    uint Top,
    uint Bottom,
    uint Shoes,
    uint Accent,
    HairStyle Hair,
    Outfit Outfit,
    EarStyle Ears = EarStyle.None,
    TailStyle Tail = TailStyle.None,
    bool LongSleeves = false,
    bool Ahoge = false,
    bool SideLocks = false);
