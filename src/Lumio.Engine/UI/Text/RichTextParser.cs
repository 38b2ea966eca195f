/*
 * Strips inline markup from a string and produces the plain text, the styled spans over it and
 * index tables that lead from plain positions back to the markup. Parse scans once from left to
 * right and offers each bracketed piece to TryApplyTag, which either refuses it, so that its
 * characters stay as text, or reports the style that follows it. The stacks and nesting counters
 * belong to one Parse call, so nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>Turns markup into plain text plus styled spans. Tags it does not know stay in the text.</summary>
/// <remarks>
/// Known tags: <c>&lt;#RRGGBB[AA]&gt;</c>, <c>&lt;color=#..&gt;</c> / <c>&lt;color=name&gt;</c>, <c>&lt;/color&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>, <c>&lt;size=N&gt;</c> / <c>&lt;size=N%&gt;</c>,
/// <c>&lt;link="id"&gt;</c>, <c>&lt;sprite=N&gt;</c> and their closing forms.
/// </remarks>
public static class RichTextParser
{
    /// <summary>Stands for an inline picture in the plain text.</summary>
    public const char SpriteChar = '\uFFFC';

    public static ParsedText Parse(string source, bool rich, in SpanStyle baseStyle)
    {
        var plain = new StringBuilder(source.Length);
        // Grows in step with plain, one markup index per plain character, plus a closing entry for
        // the end. For "Hi" wrapped in a b tag and its closing form this holds 3, 4, 9.
        var sourceIndex = new List<int>(source.Length + 1);
        var tags = new List<(int Start, int Length)>();
        var spans = new List<StyledSpan>();
        // Colors and sizes hold the value to go back to when a tag closes; links holds the open
        // ids themselves, with the current one on top.
        var colors = new Stack<SKColor>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        int bold = 0, italic = 0, underline = 0;
        var current = baseStyle;
        int spanStart = 0;

        // Ends the run collected so far under the current style. It has to run before current
        // changes, or the earlier characters would take the new style; an empty run adds no span.
        void Flush()
        {
            if (plain.Length > spanStart)
                spans.Add(new StyledSpan(spanStart, plain.Length - spanStart, current));
            spanStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (rich && c == '<')
            {
                // Without a closing bracket the '<' is ordinary text. When a candidate is refused
                // only the '<' is copied and the scan goes on right behind it, so a real tag
                // further inside the refused stretch is still found.
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, baseStyle, current, colors, sizes, links, ref bold, ref italic, ref underline,
                            out var next, out int sprite))
                    {
                        tags.Add((i, close - i + 1));
                        // A tag that changes nothing, such as a stray closing b, is removed from
                        // the text but does not split the span.
                        if (next != current)
                        {
                            Flush();
                            current = next;
                        }
                        if (sprite >= 0)
                        {
                            // After this flush spanStart is the index of the picture character,
                            // which gets a span of its own. Only that span carries the picture
                            // index, so the following text is not taken for a picture.
                            Flush();
                            plain.Append(SpriteChar);
                            sourceIndex.Add(i);
                            spans.Add(new StyledSpan(spanStart, 1, current with { Sprite = sprite }));
                            spanStart = plain.Length;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(c);
            sourceIndex.Add(i);
            i++;
        }
        Flush();
        sourceIndex.Add(source.Length);
        return new ParsedText(plain.ToString(), spans, sourceIndex, tags);
    }

    /// <summary>Applies one tag to the style stacks; <paramref name="next"/> is the style after it.</summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, in SpanStyle baseStyle, SpanStyle current,
        Stack<SKColor> colors, Stack<float> sizes, Stack<string> links, ref int bold, ref int italic, ref int underline,
        out SpanStyle next, out int sprite)
    {
        sprite = -1;
        next = current;
        // "a < b" is a comparison, not a tag.
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0])) return false;
        tag = tag.TrimEnd();

        if (tag[0] == '#' && TryParseHex(tag[1..], out var hex))
        {
            colors.Push(current.Color);
            next = current with { Color = hex };
            return true;
        }
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (Is(name, "color"))
            {
                var back = colors.Count > 0 ? colors.Pop() : baseStyle.Color;
                next = current with { Color = back };
                return true;
            }
            if (Is(name, "size"))
            {
                var back = sizes.Count > 0 ? sizes.Pop() : baseStyle.Size;
                next = current with { Size = back };
                return true;
            }
            if (Is(name, "link"))
            {
                if (links.Count > 0) links.Pop();
                next = current with { LinkId = links.Count > 0 ? links.Peek() : null };
                return true;
            }
            // The counter lets equal tags nest: two opened and one closed leaves 1, so the text
            // stays bold. Clamping at zero keeps a stray closing tag from cancelling a later
            // opening one, and a bold base style cannot be switched off.
            if (Is(name, "b")) { bold = Math.Max(0, bold - 1); next = current with { Bold = bold > 0 || baseStyle.Bold }; return true; }
            if (Is(name, "i")) { italic = Math.Max(0, italic - 1); next = current with { Italic = italic > 0 || baseStyle.Italic }; return true; }
            if (Is(name, "u")) { underline = Math.Max(0, underline - 1); next = current with { Underline = underline > 0 || baseStyle.Underline }; return true; }
            return false;
        }
        if (Is(tag, "b")) { bold++; next = current with { Bold = true }; return true; }
        if (Is(tag, "i")) { italic++; next = current with { Italic = true }; return true; }
        if (Is(tag, "u")) { underline++; next = current with { Underline = true }; return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());

        if (Is(key, "color"))
        {
            // Refusing before the push matters: a tag left in the text must not alter the stacks.
            if (!TryParseColor(value, out var color)) return false;
            colors.Push(current.Color);
            next = current with { Color = color };
            return true;
        }
        if (Is(key, "size"))
        {
            float size;
            if (value.EndsWith('%'))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
                // Percentages apply to the size in force, so they compound: at size 20, 50% gives
                // 10 and another 50% inside it gives 5.
                size = current.Size * pct / 100f;
            }
            else
            {
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
            }
            sizes.Push(current.Size);
            next = current with { Size = size };
            return true;
        }
        if (Is(key, "link"))
        {
            var id = value.ToString();
            links.Push(id);
            next = current with { LinkId = id };
            return true;
        }
        if (Is(key, "sprite"))
        {
            // A sprite tag is consumed even when its index has no picture: the picture just stays empty.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return false;
            // -1 means no picture, so a negative index is raised to a value past the end of the
            // set; it still yields a picture span, which Shape gives no width.
            sprite = index < 0 ? int.MaxValue : index;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Removes one pair of equal quotes; a lone or mismatched quote stays part of the value.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>
    /// Accepts '#' hex or one of the listed names in any letter case. SKColors.Empty marks an
    /// unknown name, while a fully transparent hex colour still succeeds because the hex result is
    /// returned directly.
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out SKColor color)
    {
        if (value.Length > 0 && value[0] == '#') return TryParseHex(value[1..], out color);
        color = value.ToString().ToLowerInvariant() switch
        {
            "white" => SKColors.White,
            "black" => SKColors.Black,
            "red" => new SKColor(0xFF, 0x3B, 0x3B),
            "green" => new SKColor(0x2E, 0xC2, 0x6B),
            "blue" => new SKColor(0x3B, 0x7B, 0xFF),
            "yellow" => new SKColor(0xFF, 0xD2, 0x3F),
            "orange" => new SKColor(0xFF, 0x98, 0x2E),
            "purple" => new SKColor(0x9B, 0x5C, 0xFF),
            _ => SKColors.Empty,
        };
        return color != SKColors.Empty;
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out SKColor color)
    {
        color = default;
        if (hex.Length is not (3 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Digits are in red, green, blue, alpha order, so with 8 digits alpha is the lowest byte.
        // With 3 digits each is doubled by multiplying by 17: f80 gives 255, 136, 0.
        color = hex.Length switch
        {
            3 => new SKColor((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)),
            6 => new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
        };
        return true;
    }
}

/// <summary>Style of a run of text; <see cref="Sprite"/> is the picture index of an inline picture, or -1.</summary>
public readonly record struct SpanStyle(SKColor Color, float Size, bool Bold, bool Italic = false, bool Underline = false,
    string? LinkId = null, int Sprite = -1);

/// <summary>
/// Start and Length count UTF-16 units of the plain text; Parse emits the spans in order, without
/// gaps or overlaps.
/// </summary>
public readonly record struct StyledSpan(int Start, int Length, SpanStyle Style);

/// <summary>
/// Plain text after markup removal; <see cref="SourceIndex"/> maps each plain character (and the end) back to the
/// markup, <see cref="Tags"/> lists the markup ranges that were taken as tags.
/// </summary>
public sealed record ParsedText(string Plain, IReadOnlyList<StyledSpan> Spans, IReadOnlyList<int> SourceIndex,
    IReadOnlyList<(int Start, int Length)> Tags)
{
    /// <summary>The plain index of the first plain character at or after markup index <paramref name="source"/>.</summary>
    public int PlainIndexOf(int source)
    {
        // SourceIndex ascends, so the first entry that is not smaller is the answer. An index
        // inside a tag leads to the character after it.
        for (int p = 0; p < SourceIndex.Count; p++)
            if (SourceIndex[p] >= source) return p;
        return Plain.Length;
    }
}
