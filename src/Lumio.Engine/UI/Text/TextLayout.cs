using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>Where text sits inside its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What to lay out: base style, alignment, wrapping; <see cref="Ellipsis"/> ends an unwrapped line that does not fit with "…".</summary>
public readonly record struct TextSettings(
    float Size,
    SKColor Color,
    bool Bold = false,
    bool Rich = true,
    string? FontFamily = null,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    float LineSpacing = 1f,
    bool Ellipsis = false);

/// <summary>A shaped run of glyphs in one face and style, placed in box coordinates (y down, baseline positions).</summary>
public sealed class GlyphRun
{
    public required FontFace Face { get; init; }
    public required SpanStyle Style { get; init; }
    public required ushort[] Glyphs { get; init; }
    /// <summary>Glyph origins in box coordinates.</summary>
    public required SKPoint[] Positions { get; init; }
    /// <summary>Plain-text index of the character each glyph comes from.</summary>
    public required int[] Clusters { get; init; }
    /// <summary>Left edge and advance of each glyph in box coordinates.</summary>
    public required float[] GlyphLeft { get; init; }
    public required float[] GlyphAdvance { get; init; }
    public required bool RightToLeft { get; init; }
    public required int Start { get; init; }
    public required int End { get; init; }
    public float Left { get; internal set; }
    public float Width { get; init; }
    public float Baseline { get; internal set; }
    public int Line { get; internal set; }
}

public readonly record struct SpritePlacement(int Index, SKRect Rect, int PlainIndex, int Line);

public readonly record struct LinkBox(string Id, SKRect Rect);

public readonly record struct TextLine(float Top, float Height, float Baseline, float Left, float Width, int Start, int End);

/// <summary>The result of laying out a text: runs, pictures, links and lines, all in box coordinates.</summary>
public sealed class TextLayout
{
    public required ParsedText Text { get; init; }
    public required IReadOnlyList<GlyphRun> Runs { get; init; }
    public required IReadOnlyList<SpritePlacement> Sprites { get; init; }
    public required IReadOnlyList<LinkBox> Links { get; init; }
    public required IReadOnlyList<TextLine> Lines { get; init; }
    /// <summary>Bounds of the laid-out lines in box coordinates.</summary>
    public required SKRect Bounds { get; init; }
    public float BaseSize { get; init; }

    /// <summary>The id of the link under a point of the box, or null.</summary>
    public string? FindLink(float x, float y)
    {
        foreach (var l in Links)
            if (l.Rect.Contains(x, y)) return l.Id;
        return null;
    }

    /// <summary>Caret position (x, line) before plain character <paramref name="index"/>.</summary>
    public (float X, int Line) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0);
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            bool last = li == Lines.Count - 1;
            // After a soft wrap the next line starts where this one ends; after a hard break one later.
            int nextStart = last ? int.MaxValue : Lines[li + 1].Start;
            if (index < line.Start && li > 0 || index >= nextStart) continue;
            foreach (var r in Runs)
            {
                if (r.Line != li || index < r.Start || index >= r.End) continue;
                return (EdgeBefore(r, index), li);
            }
            foreach (var s in Sprites)
                if (s.Line == li && s.PlainIndex == index) return (s.Rect.Left, li);
            return (EndOfLine(li), li);
        }
        return (EndOfLine(Lines.Count - 1), Lines.Count - 1);
    }

    /// <summary>The plain index whose caret position is nearest to a point.</summary>
    public int IndexAt(float x, float y)
    {
        if (Lines.Count == 0) return 0;
        int li = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (y < Lines[i].Top + Lines[i].Height) { li = i; break; }
        var line = Lines[li];
        int best = line.Start;
        float bestD = float.MaxValue;
        int end = li == Lines.Count - 1 ? Text.Plain.Length : Math.Max(line.Start, line.End);
        for (int i = line.Start; i <= end; i++)
        {
            if (i < Text.Plain.Length && i > 0 && char.IsLowSurrogate(Text.Plain[i])) continue;
            var (cx, cl) = CaretAt(i);
            if (cl != li) continue;
            float d = Math.Abs(cx - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The caret edge before <paramref name="index"/>: the leading edge of its cluster, or the trailing edge of
    /// the cluster it falls inside (a ligature or conjunct cannot be split).
    /// </summary>
    private static float EdgeBefore(GlyphRun r, int index)
    {
        int cluster = -1;
        foreach (var c in r.Clusters)
            if (c <= index && c > cluster) cluster = c;
        if (cluster < 0) return r.RightToLeft ? r.Left + r.Width : r.Left;
        bool leading = cluster == index;
        float min = float.MaxValue, max = float.MinValue;
        for (int g = 0; g < r.Glyphs.Length; g++)
        {
            if (r.Clusters[g] != cluster) continue;
            min = Math.Min(min, r.GlyphLeft[g]);
            max = Math.Max(max, r.GlyphLeft[g] + r.GlyphAdvance[g]);
        }
        if (!r.RightToLeft) return leading ? min : max;
        return leading ? max : min;
    }

    private float EndOfLine(int li)
    {
        var line = Lines[li];
        GlyphRun? lastRun = null;
        foreach (var r in Runs)
            if (r.Line == li && (lastRun == null || r.End > lastRun.End)) lastRun = r;
        float spriteEnd = float.MinValue;
        int spriteIdx = -1;
        foreach (var s in Sprites)
            if (s.Line == li && s.PlainIndex > spriteIdx) { spriteIdx = s.PlainIndex; spriteEnd = s.Rect.Right; }
        if (lastRun == null && spriteIdx < 0) return line.Left;
        if (lastRun == null || spriteIdx >= lastRun.End) return spriteEnd;
        return lastRun.RightToLeft ? lastRun.Left : lastRun.Left + lastRun.Width;
    }
}
