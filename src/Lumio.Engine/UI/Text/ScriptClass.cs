/*
 * Classifies single code points for the text layout: reading direction, script bucket, and whether
 * a character attaches to the one before it, allows a break around it or counts as a space. The
 * methods hold no state and work from range checks and Unicode categories. Code points must be
 * valid scalar values, because the Rune constructor throws on surrogates.
 */
using System.Globalization;
using System.Text;

namespace Lumio.Engine.UI.Text;

internal enum TextDirection : byte { Neutral, LeftToRight, RightToLeft }

/// <summary>Coarse script buckets: enough to split text into runs that one shaping call can take.</summary>
internal enum ScriptBucket : byte { Common, Latin, Greek, Cyrillic, Arabic, Hebrew, Devanagari, Han, Other }

internal static class ScriptClass
{
    public static TextDirection DirectionOf(int cp)
    {
        // This test comes first, so digits, marks and punctuation within these blocks count as
        // right-to-left too.
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return TextDirection.RightToLeft;
        if (cp == RichTextParser.SpriteChar) return TextDirection.Neutral;
        var cat = Rune.GetUnicodeCategory(new Rune(cp));
        // Digits count as left-to-right, so a number inside a right-to-left paragraph keeps its
        // own reading order.
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => TextDirection.LeftToRight,
            _ => TextDirection.Neutral,
        };
    }

    /// <summary>Combining marks belong to the character before them.</summary>
    public static bool IsMark(int cp)
    {
        var cat = Rune.GetUnicodeCategory(new Rune(cp));
        // The two joiners are format characters, which the categories do not cover, so they are
        // listed by value.
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
            || cp is 0x200C or 0x200D;
    }

    /// <summary>
    /// Arms are tried in order. The letter check lets signs inside the Latin range, such as '[',
    /// fall through to Common, which never forces a split in BuildParagraph.
    /// </summary>
    public static ScriptBucket BucketOf(int cp) => cp switch
    {
        >= 0x0041 and <= 0x024F when char.IsLetter((char)cp) => ScriptBucket.Latin,
        >= 0x1E00 and <= 0x1EFF => ScriptBucket.Latin,
        >= 0x0370 and <= 0x03FF or >= 0x1F00 and <= 0x1FFF => ScriptBucket.Greek,
        >= 0x0400 and <= 0x052F => ScriptBucket.Cyrillic,
        >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F => ScriptBucket.Hebrew,
        >= 0x0600 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => ScriptBucket.Arabic,
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF => ScriptBucket.Devanagari,
        >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF => ScriptBucket.Han,
        _ when Rune.IsLetter(new Rune(cp)) => ScriptBucket.Other,
        _ => ScriptBucket.Common,
    };

    /// <summary>Ideographs and kana may be broken between any two characters.</summary>
    public static bool BreaksAround(int cp) =>
        cp == RichTextParser.SpriteChar || cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Spaces a line may break after; a no-break space is not one.</summary>
    public static bool IsSpace(int cp) => cp != '\n' && cp != 0x00A0 && Rune.IsWhiteSpace(new Rune(cp));
}
