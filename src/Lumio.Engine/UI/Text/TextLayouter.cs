/*
 * Turns markup and settings into glyph runs, pictures, link boxes and lines placed in a box.
 * Layout drives it: the markup is parsed, BuildWords picks a face per character, BuildParagraph
 * cuts each paragraph into words made of uniform pieces, and Close shapes each piece, so widths
 * are known before BreakLines groups the words. Truncate may then shorten lines, and Layout
 * measures them and places their pieces in the order VisualOrder gives. Pieces keep offsets into
 * the plain text throughout. Shaping reuses one HarfBuzz buffer per thread.
 */
using System.Text;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>
/// Shapes and lays out text: fonts chosen per character with fallback, runs shaped by HarfBuzz, lines broken at
/// spaces and between ideographs, right-to-left runs ordered visually, lines aligned in the box.
/// </summary>
public static class TextLayouter
{
    /// <summary>Inline pictures are this many times the font size wide and tall.</summary>
    public const float SpriteScale = 1.15f;

    /// <summary>
    /// Created on first use in Shape, since an initialiser on a thread-static field runs for one
    /// thread only. One buffer per thread lets layouts run on several threads without sharing it.
    /// </summary>
    [ThreadStatic] private static HB.Buffer? t_buffer;

    /// <summary>
    /// The unit of shaping: one style, face and level. Start and End are UTF-16 offsets into the
    /// plain text, End exclusive; X, Y and Adv are in box units measured from the piece's own left
    /// edge and baseline. A picture keeps the glyph arrays empty.
    /// </summary>
    private sealed class Piece
    {
        public int Start, End;
        public SpanStyle Style;
        public FontFace Face = null!;
        public bool Rtl;
        public byte Level;
        public float Width;
        public ushort[] Glyphs = [];
        public float[] X = [], Y = [], Adv = [];
        public int[] Clusters = [];
        public bool IsSprite => Style.Sprite >= 0;
    }

    /// <summary>
    /// The unit of line breaking. TrailingSpace is already contained in Width. A word without
    /// pieces stands for a blank line and carries only its hard break.
    /// </summary>
    private sealed class Word
    {
        public readonly List<Piece> Pieces = [];
        public float Width, TrailingSpace;
        public bool HardBreakAfter;
        public bool RtlBase;
    }

    public static TextLayout Layout(string markup, in TextSettings settings, float boxWidth, float boxHeight, FontLibrary? fonts = null)
    {
        fonts ??= FontLibrary.Shared;
        var baseStyle = new SpanStyle(settings.Color, settings.Size, settings.Bold);
        var parsed = RichTextParser.Parse(markup ?? "", settings.Rich, baseStyle);
        var words = BuildWords(parsed, settings, fonts);
        float maxWidth = settings.Wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        var lines = BreakLines(words, maxWidth);
        if (settings.Ellipsis && !settings.Wrap && boxWidth > 0)
            foreach (var line in lines) Truncate(line, boxWidth, settings, fonts);

        var runs = new List<GlyphRun>();
        var sprites = new List<SpritePlacement>();
        var links = new List<LinkBox>();
        var lineInfos = new List<TextLine>();
        var primary = fonts.Resolve(settings.FontFamily, settings.Bold);
        float lineSpacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;

        // Measure every line first so vertical alignment knows the total height.
        var metrics = new List<(float Asc, float Desc, float Width, float Trailing)>();
        foreach (var line in lines)
        {
            float asc = 0, desc = 0, width = 0;
            foreach (var w in line) foreach (var p in w.Pieces)
            {
                float a = p.IsSprite ? p.Style.Size * SpriteScale * 0.8f : p.Face.Ascent * p.Style.Size;
                float d = p.IsSprite ? p.Style.Size * SpriteScale * 0.2f : p.Face.Descent * p.Style.Size;
                asc = Math.Max(asc, a); desc = Math.Max(desc, d); width += p.Width;
            }
            if (asc == 0 && desc == 0) { asc = primary.Ascent * settings.Size; desc = primary.Descent * settings.Size; }
            float trailing = line.Count > 0 ? line[^1].TrailingSpace : 0;
            // Trailing space is left out of the width so that centred and right-aligned text lines
            // up by its visible part.
            metrics.Add((asc, desc, width - trailing, trailing));
        }
        float total = 0;
        foreach (var m in metrics) total += (m.Asc + m.Desc) * lineSpacing;

        // The anchors are declared row by row in threes: MiddleRight is 5, which gives row 1 and
        // column 2.
        int vAlign = (int)settings.Alignment / 3, hAlign = (int)settings.Alignment % 3;
        float y = vAlign switch { 0 => 0, 1 => (boxHeight - total) / 2, _ => boxHeight - total };
        float minX = float.MaxValue, maxX = float.MinValue;
        int plainLen = parsed.Plain.Length;
        int prevEnd = 0;

        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var (asc, desc, width, trailing) = metrics[li];
            float height = (asc + desc) * lineSpacing;
            // Extra line spacing is split evenly above and below: ascent 16, descent 4 and spacing
            // 1.5 give height 30 and a baseline at y + 21.
            float baseline = y + (height - asc - desc) / 2 + asc;
            float left = hAlign switch { 0 => 0, 1 => (boxWidth - width) / 2, _ => boxWidth - width };
            // A box of unbounded width has no centre or right edge, so such lines start at 0.
            if (!float.IsFinite(left)) left = 0;

            var ordered = VisualOrder(line);
            bool rtlBase = line.Count > 0 && line[0].RtlBase;
            // In a right-to-left paragraph the trailing space ends up at the left end, so the pen
            // starts that much further left and the visible text begins at left.
            float x = left - (rtlBase ? trailing : 0);
            // A blank line starts one past the previous end, which skips the line break: with "a",
            // two breaks and "b", the second line starts at 2.
            int start = line.Count > 0 ? line[0].Pieces[0].Start : Math.Min(plainLen, li == 0 ? 0 : prevEnd + 1);
            int end = line.Count > 0 ? line[^1].Pieces[^1].End : start;
            prevEnd = end;
            foreach (var p in ordered)
            {
                if (p.IsSprite && p.Width > 0)
                {
                    float s = p.Style.Size * SpriteScale;
                    var rect = new SKRect(x, baseline - s * 0.8f, x + s, baseline + s * 0.2f);
                    sprites.Add(new SpritePlacement(p.Style.Sprite, rect, p.Start, li));
                    AddLink(links, p.Style.LinkId, rect);
                }
                else if (p.Glyphs.Length > 0)
                {
                    var pos = new SKPoint[p.Glyphs.Length];
                    var gl = new float[p.Glyphs.Length];
                    for (int g = 0; g < pos.Length; g++)
                    {
                        pos[g] = new SKPoint(x + p.X[g], baseline + p.Y[g]);
                        // Caret edges follow the advances alone, while the drawing origin above
                        // also takes the shaping offset.
                        gl[g] = x + (g == 0 ? 0 : Sum(p.Adv, g));
                    }
                    runs.Add(new GlyphRun
                    {
                        Face = p.Face, Style = p.Style, Glyphs = p.Glyphs, Positions = pos, Clusters = p.Clusters,
                        GlyphLeft = gl, GlyphAdvance = p.Adv, RightToLeft = p.Rtl, Start = p.Start, End = p.End,
                        Left = x, Width = p.Width, Baseline = baseline, Line = li,
                    });
                    AddLink(links, p.Style.LinkId,
                        new SKRect(x, baseline - p.Face.Ascent * p.Style.Size, x + p.Width, baseline + p.Face.Descent * p.Style.Size));
                }
                x += p.Width;
            }
            lineInfos.Add(new TextLine(y, height, baseline, left, width, start, end));
            if (width > 0 || line.Count > 0) { minX = Math.Min(minX, left); maxX = Math.Max(maxX, left + Math.Max(width, 0)); }
            y += height;
        }
        if (lineInfos.Count == 0)
        {
            float h = (primary.Ascent + primary.Descent) * settings.Size * lineSpacing;
            float top = vAlign switch { 0 => 0, 1 => (boxHeight - h) / 2, _ => boxHeight - h };
            float l = hAlign switch { 0 => 0, 1 => boxWidth / 2, _ => boxWidth };
            if (!float.IsFinite(l)) l = 0;
            lineInfos.Add(new TextLine(top, h, top + primary.Ascent * settings.Size, l, 0, 0, 0));
        }
        // With only blank lines no width was recorded, so the bounds collapse to the first line's
        // left edge.
        if (minX > maxX) { minX = lineInfos[0].Left; maxX = minX; }
        var bounds = new SKRect(minX, lineInfos[0].Top, maxX, lineInfos[^1].Top + lineInfos[^1].Height);
        return new TextLayout { Text = parsed, Runs = runs, Sprites = sprites, Links = links, Lines = lineInfos, Bounds = bounds, BaseSize = settings.Size };
    }

    /// <summary>Cuts a line that is wider than <paramref name="max"/> and ends it with an ellipsis.</summary>
    private static void Truncate(List<Word> line, float max, in TextSettings settings, FontLibrary fonts)
    {
        float total = 0;
        foreach (var w in line) total += w.Width;
        if (line.Count == 0 || total - line[^1].TrailingSpace <= max) return;

        var lastStyle = line[^1].Pieces[^1].Style with { Sprite = -1, LinkId = null };
        var face = fonts.FaceFor('…', fonts.Resolve(settings.FontFamily, lastStyle.Bold), lastStyle.Bold);
        // Shape reads its text through Start and End, so these first address the one-character
        // string and are moved to the cut position below.
        var dots = new Piece { Style = lastStyle, Face = face, Start = 0, End = 1 };
        Shape("…", dots);
        // Room left for text once the ellipsis is placed. It can be negative in a very narrow box;
        // then nothing is kept and the ellipsis stands alone.
        float limit = max - dots.Width, x = 0;

        var kept = new List<Piece>();
        bool cut = false;
        foreach (var w in line)
        {
            foreach (var p in w.Pieces)
            {
                if (cut) break;
                if (x + p.Width <= limit) { kept.Add(p); x += p.Width; continue; }
                cut = true;
                // A left-to-right run keeps the glyphs that fit; others go whole.
                if (p.Rtl || p.IsSprite) break;
                int n = 0;
                float pen = 0;
                while (n < p.Glyphs.Length && x + pen + p.Adv[n] <= limit) pen += p.Adv[n++];
                if (n == 0) break;
                // Clusters ascend in a left-to-right run, so the first dropped glyph's cluster
                // tells where the kept text ends.
                kept.Add(new Piece
                {
                    Start = p.Start, End = n < p.Clusters.Length ? p.Clusters[n] : p.End, Style = p.Style, Face = p.Face,
                    Rtl = false, Level = p.Level, Width = pen, Glyphs = p.Glyphs[..n], X = p.X[..n], Y = p.Y[..n],
                    Adv = p.Adv[..n], Clusters = p.Clusters[..n],
                });
            }
            if (cut) break;
        }
        int at = kept.Count > 0 ? kept[^1].End : line[0].Pieces[0].Start;
        // An empty range keeps the ellipsis out of caret lookups by index, and the neighbour's
        // level keeps it beside the cut when the line is reordered.
        dots.Start = dots.End = at;
        dots.Level = kept.Count > 0 ? kept[^1].Level : line[0].Pieces[0].Level;
        for (int i = 0; i < dots.Clusters.Length; i++) dots.Clusters[i] = at;
        kept.Add(dots);

        var word = new Word { RtlBase = line[0].RtlBase };
        foreach (var p in kept) { word.Pieces.Add(p); word.Width += p.Width; }
        line.Clear();
        line.Add(word);
    }

    private static float Sum(float[] a, int count)
    {
        float s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return s;
    }

    /// <summary>
    /// Compares with the newest box only, which works because Layout adds pieces from left to
    /// right, line by line. A null id means no link.
    /// </summary>
    private static void AddLink(List<LinkBox> links, string? id, SKRect rect)
    {
        if (id == null) return;
        // Pieces of one link next to each other on a line make one box.
        if (links.Count > 0 && links[^1].Id == id && Math.Abs(links[^1].Rect.Right - rect.Left) < 0.5f
            && Math.Abs(links[^1].Rect.MidY - rect.MidY) < rect.Height)
        {
            var r = links[^1].Rect;
            links[^1] = new LinkBox(id, SKRect.Union(r, rect));
            return;
        }
        links.Add(new LinkBox(id, rect));
    }

    /// <summary>Reverses runs of raised levels, highest first, as the bidirectional algorithm's rule L2 does.</summary>
    private static List<Piece> VisualOrder(List<Word> line)
    {
        var list = new List<Piece>();
        foreach (var w in line) list.AddRange(w.Pieces);
        if (list.Count < 2) return list;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var p in list)
        {
            max = Math.Max(max, p.Level);
            if (p.Level % 2 == 1) minOdd = Math.Min(minOdd, p.Level);
        }
        if (minOdd == byte.MaxValue) return list;
        // For pieces A x y B with levels 1, 2, 2, 1, level 2 gives A y x B and level 1 then gives
        // B x y A: the paragraph runs from the right while x y keeps its order. Glyphs inside a
        // piece already come in visual order from HarfBuzz, so pieces move whole.
        for (int level = max; level >= minOdd; level--)
        {
            int i = 0;
            while (i < list.Count)
            {
                if (list[i].Level < level) { i++; continue; }
                int j = i;
                while (j < list.Count && list[j].Level >= level) j++;
                list.Reverse(i, j - i);
                i = j;
            }
        }
        return list;
    }

    private static List<List<Word>> BreakLines(List<Word> words, float maxWidth)
    {
        var lines = new List<List<Word>>();
        var current = new List<Word>();
        float x = 0;
        foreach (var w in words)
        {
            // Trailing space does not count: with a limit of 100 and 60 used, a word of 45 that
            // includes 5 of space still fits. The first word of a line is taken whatever its
            // width, so an overlong word overflows instead of leaving an empty line.
            if (current.Count > 0 && x + w.Width - w.TrailingSpace > maxWidth)
            {
                lines.Add(current);
                current = [];
                x = 0;
            }
            if (w.Pieces.Count > 0) { current.Add(w); x += w.Width; }
            if (w.HardBreakAfter)
            {
                lines.Add(current);
                current = [];
                x = 0;
            }
        }
        // Adds a last blank line after a final line break, and one blank line for empty text, so
        // the result has at least one line.
        if (current.Count > 0 || lines.Count == 0 || words.Count > 0 && words[^1].HardBreakAfter) lines.Add(current);
        return lines;
    }

    private readonly record struct CharInfo(int CodePoint, int Length, int Span, FontFace Face, TextDirection Dir, ScriptBucket Bucket);

    private static List<Word> BuildWords(ParsedText parsed, in TextSettings settings, FontLibrary fonts)
    {
        string text = parsed.Plain;
        var chars = new List<CharInfo>(text.Length);
        var regular = fonts.Resolve(settings.FontFamily, false);
        var bold = fonts.Resolve(settings.FontFamily, true);
        int span = 0;
        for (int i = 0; i < text.Length;)
        {
            // A broken surrogate pair becomes U+FFFD rather than an exception.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int length);
            while (span < parsed.Spans.Count - 1 && parsed.Spans[span].Start + parsed.Spans[span].Length <= i) span++;
            var style = parsed.Spans.Count > 0 ? parsed.Spans[span].Style : new SpanStyle(settings.Color, settings.Size, settings.Bold);
            var preferred = style.Bold ? bold : regular;
            int cp = rune.Value;
            var face = fonts.FaceFor(cp, preferred, style.Bold);
            // Marks and joiners stay in the face of the character they attach to.
            if (chars.Count > 0 && ScriptClass.IsMark(cp) && chars[^1].Face.HasGlyph(cp)) face = chars[^1].Face;
            chars.Add(new CharInfo(cp, length, span, face, ScriptClass.DirectionOf(cp), ScriptClass.BucketOf(cp)));
            i += length;
        }

        var words = new List<Word>();
        int paraStart = 0;
        while (paraStart <= chars.Count)
        {
            int paraEnd = paraStart;
            while (paraEnd < chars.Count && chars[paraEnd].CodePoint != '\n') paraEnd++;
            BuildParagraph(parsed, chars, paraStart, paraEnd, words);
            if (paraEnd < chars.Count)
            {
                // Each line break needs a word to carry it. If the last word already has one, as
                // with two breaks in a row, an empty word is added for the blank line.
                if (words.Count == 0 || words[^1].HardBreakAfter) words.Add(new Word());
                words[^1].HardBreakAfter = true;
            }
            paraStart = paraEnd + 1;
            if (paraEnd >= chars.Count) break;
        }
        return words;
    }

    /// <summary>
    /// Here from and to index chars, not the text, and the line break itself is not included.
    /// </summary>
    private static void BuildParagraph(ParsedText parsed, List<CharInfo> chars, int from, int to, List<Word> words)
    {
        if (from >= to) return;
        // Base direction: the first strong character.
        var baseDir = TextDirection.LeftToRight;
        for (int i = from; i < to; i++)
            if (chars[i].Dir != TextDirection.Neutral) { baseDir = chars[i].Dir; break; }

        var resolved = new TextDirection[to - from];
        for (int i = from; i < to; i++)
        {
            var d = chars[i].Dir;
            // A neutral mark follows the character it attaches to, so the two are not split by
            // direction.
            if (d == TextDirection.Neutral && i > from && ScriptClass.IsMark(chars[i].CodePoint)) d = resolved[i - from - 1];
            if (d == TextDirection.Neutral)
            {
                // A neutral takes the direction its nearest strong neighbours share, or the base
                // direction when they differ; the paragraph edges count as base. A space between
                // two Hebrew words turns right-to-left even in a left-to-right paragraph.
                var prev = baseDir;
                for (int k = i - 1; k >= from; k--) if (chars[k].Dir != TextDirection.Neutral) { prev = chars[k].Dir; break; }
                var next = baseDir;
                for (int k = i + 1; k < to; k++) if (chars[k].Dir != TextDirection.Neutral) { next = chars[k].Dir; break; }
                d = prev == next ? prev : baseDir;
            }
            resolved[i - from] = d;
        }

        // Left-to-right text in a right-to-left paragraph gets level 2, so it is reversed twice
        // and keeps its order.
        byte LevelOf(TextDirection d) => baseDir == TextDirection.RightToLeft
            ? (byte)(d == TextDirection.RightToLeft ? 1 : 2)
            : (byte)(d == TextDirection.RightToLeft ? 1 : 0);

        // Turns the index in chars into a text offset, as the two differ after a surrogate pair.
        int offset = 0;
        for (int i = 0; i < from; i++) offset += chars[i].Length;

        bool rtlBase = baseDir == TextDirection.RightToLeft;
        Word word = new() { RtlBase = rtlBase };
        Piece? piece = null;
        int pos = offset;
        var bucket = ScriptBucket.Common;
        for (int i = from; i < to; i++)
        {
            var c = chars[i];
            bool space = ScriptClass.IsSpace(c.CodePoint);
            bool breaksAround = ScriptClass.BreaksAround(c.CodePoint);
            bool prevWasSpace = i > from && ScriptClass.IsSpace(chars[i - 1].CodePoint);
            bool prevBreaks = i > from && ScriptClass.BreaksAround(chars[i - 1].CodePoint);
            // A word ends after its spaces, so "ab cd" splits into "ab " and "cd"; ideographs and
            // pictures stand alone.
            if (i > from && ((prevWasSpace && !space) || breaksAround || prevBreaks))
            {
                Close(parsed, ref piece, word);
                words.Add(word);
                word = new Word { RtlBase = rtlBase };
                bucket = ScriptBucket.Common;
            }
            var style = parsed.Spans[c.Span].Style;
            // A literal U+FFFC in the markup has no picture index and is shaped as text.
            bool sprite = c.CodePoint == RichTextParser.SpriteChar && style.Sprite >= 0;
            byte level = LevelOf(resolved[i - from]);
            // Digits, spaces and punctuation are Common and join the piece around them, so only a
            // change between two real scripts splits.
            bool bucketChange = c.Bucket != ScriptBucket.Common && bucket != ScriptBucket.Common && c.Bucket != bucket
                && !ScriptClass.IsMark(c.CodePoint);
            // Pictures are tested separately, because two equal ones in a row have equal styles
            // and would otherwise merge.
            if (piece == null || sprite || piece.IsSprite || piece.Style != style || piece.Face != c.Face || piece.Level != level || bucketChange)
            {
                Close(parsed, ref piece, word);
                piece = new Piece { Start = pos, Style = sprite ? style : style with { Sprite = -1 }, Face = c.Face, Level = level, Rtl = level % 2 == 1 };
                bucket = ScriptBucket.Common;
            }
            if (c.Bucket != ScriptBucket.Common) bucket = c.Bucket;
            pos += c.Length;
            piece.End = pos;
        }
        Close(parsed, ref piece, word);
        if (word.Pieces.Count > 0) words.Add(word);
    }

    /// <summary>
    /// Shapes the open piece and moves it into word, then clears the reference so that the next
    /// character opens a new one. TrailingSpace is recomputed each time because it is taken from
    /// the last piece alone.
    /// </summary>
    private static void Close(ParsedText parsed, ref Piece? piece, Word word)
    {
        if (piece == null) return;
        Shape(parsed.Plain, piece);
        word.Pieces.Add(piece);
        word.Width += piece.Width;
        word.TrailingSpace = TrailingSpaceWidth(parsed.Plain, word);
        piece = null;
    }

    private static float TrailingSpaceWidth(string text, Word word)
    {
        var last = word.Pieces[^1];
        int firstTrailing = last.End;
        while (firstTrailing > last.Start && IsSpaceChar(text[firstTrailing - 1])) firstTrailing--;
        if (firstTrailing == last.End || last.IsSprite) return 0;
        float w = 0;
        // Matching by cluster rather than glyph position also works for right-to-left runs, whose
        // trailing space comes first. For "ab " from 0 the spaces start at 2, so the glyph of
        // cluster 2 counts.
        for (int g = 0; g < last.Glyphs.Length; g++)
            if (last.Clusters[g] >= firstTrailing) w += last.Adv[g];
        return w;
    }

    // Surrogate halves are never spaces; Rune would refuse them.
    private static bool IsSpaceChar(char c) => !char.IsSurrogate(c) && ScriptClass.IsSpace(c);

    private static void Shape(string text, Piece p)
    {
        if (p.IsSprite)
        {
            // A picture index outside the set shows nothing and takes no room.
            p.Width = p.Style.Sprite < EmojiSet.Count ? p.Style.Size * SpriteScale : 0;
            return;
        }
        var buffer = t_buffer ??= new HB.Buffer();
        buffer.ClearContents();
        // The whole text is passed with a range, so clusters come back as plain-text indexes
        // rather than offsets within the piece.
        buffer.AddUtf16(text, p.Start, p.End - p.Start);
        // Set before the guess, which fills in only what is still unset, such as the script.
        buffer.Direction = p.Rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        p.Face.ShapingFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        // Converts font units to box units: at size 20 with 1000 units per em, an advance of 500
        // becomes 10.
        float scale = p.Style.Size / p.Face.UnitsPerEm;
        int n = infos.Length;
        p.Glyphs = new ushort[n];
        p.X = new float[n];
        p.Y = new float[n];
        p.Adv = new float[n];
        p.Clusters = new int[n];
        float pen = 0;
        for (int i = 0; i < n; i++)
        {
            // After shaping, Codepoint holds a glyph index, not a character.
            p.Glyphs[i] = (ushort)infos[i].Codepoint;
            p.Clusters[i] = (int)infos[i].Cluster;
            p.X[i] = pen + positions[i].XOffset * scale;
            // HarfBuzz counts y upwards and the box downwards, hence the sign.
            p.Y[i] = -positions[i].YOffset * scale;
            p.Adv[i] = positions[i].XAdvance * scale;
            pen += p.Adv[i];
        }
        p.Width = pen;
    }
}
