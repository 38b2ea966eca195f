/*
 * Draws each emoji with a method of its own and saves them as numbered PNG files. WriteAll walks
 * the Pictures table and hands each method to Art.Save, which supplies a cleared canvas on a 128
 * grid. Most faces start with Face and add features from the shared helpers or by hand. Later
 * shapes cover earlier ones, so the order of calls within a picture is part of the drawing.
 */
using SkiaSharp;

namespace Lumio.UIArt;

/// <summary>The 16 cartoon emoji, index order fixed (chat texts carry the index).</summary>
internal static class Emoji
{
    private static readonly SKColor Ink = new(0x4A, 0x2C, 0x12);
    private static readonly SKColor Mouth = new(0x7A, 0x2E, 0x1E);
    private static readonly SKColor Tongue = new(0xFF, 0x6B, 0x81);
    /// <summary>
    /// The fourth value is alpha: 0x90 is 144 of 255, so the face shows through the cheeks.
    /// </summary>
    private static readonly SKColor Blush = new(0xFF, 0x7A, 0x8A, 0x90);
    private static readonly SKColor HeartRed = new(0xFF, 0x3D, 0x68);

    /// <summary>
    /// The position is the number in the file name: Smile is 0, Sparkles 15. Inserting, removing or
    /// reordering entries would change what existing chat texts show; new ones go at the end.
    /// </summary>
    private static readonly Action<SKCanvas>[] Pictures =
    [
        Smile, Grin, Wink, HeartEyes, Cool, Surprised, Sad, Angry,
        Kiss, Sleepy, RedHeart, TwoHearts, Star, Fire, ThumbsUp, Sparkles,
    ];

    public static void WriteAll(string folder)
    {
        // D2 pads to two digits, giving emoji_00.png to emoji_15.png.
        for (int i = 0; i < Pictures.Length; i++)
            Art.Save(Path.Combine(folder, $"emoji_{i:D2}.png"), 128, Pictures[i]);
    }

    /// <summary>
    /// Has to come before the features, as its disc would cover them. A colour left out equals
    /// default and is replaced by yellow, so default itself can't be requested as a colour.
    /// </summary>
    private static void Face(SKCanvas c, SKColor inner = default, SKColor outer = default)
    {
        inner = inner == default ? new SKColor(0xFF, 0xE8, 0x6B) : inner;
        outer = outer == default ? new SKColor(0xFF, 0xB3, 0x1F) : outer;
        using var shadow = Art.Fill(new SKColor(0, 0, 0, 0x30));
        // Same radius as the face but 4 lower, so only a crescent shows beneath it.
        c.DrawCircle(64, 68, 56, shadow);
        // The gradient's centre sits up and left of the disc's, which puts the light on the same
        // side as the shine.
        using var fill = Art.Radial(inner, outer, new SKPoint(50, 44), 80);
        c.DrawCircle(64, 64, 56, fill);
        using var line = Art.Stroke(Ink, 4);
        c.DrawCircle(64, 64, 56, line);
        using var shine = Art.Fill(new SKColor(255, 255, 255, 0x70));
        c.DrawOval(new SKRect(34, 20, 62, 36), shine);
    }

    /// <summary>
    /// y is the middle of the eyes: 52 gives ovals from 42 to 62. The glints sit 4 above it and go
    /// on last.
    /// </summary>
    private static void Eyes(SKCanvas c, float y = 52)
    {
        using var eye = Art.Fill(Ink);
        c.DrawOval(new SKRect(40, y - 10, 52, y + 10), eye);
        c.DrawOval(new SKRect(76, y - 10, 88, y + 10), eye);
        using var glint = Art.Fill(SKColors.White);
        c.DrawCircle(48, y - 4, 3, glint);
        c.DrawCircle(84, y - 4, 3, glint);
    }

    private static void Cheeks(SKCanvas c)
    {
        using var blush = Art.Fill(Blush);
        c.DrawOval(new SKRect(24, 66, 42, 78), blush);
        c.DrawOval(new SKRect(86, 66, 104, 78), blush);
    }

    /// <summary>
    /// bottom is the curve's control point, not its lowest point: the line gets only halfway there.
    /// 76 and 100 give a smile reaching 88, while a bottom smaller than top bends it into a frown.
    /// </summary>
    private static void ArcMouth(SKCanvas c, float top, float bottom, float width = 28)
    {
        using var line = Art.Stroke(Ink, 5);
        using var path = new SKPath();
        path.MoveTo(64 - width, top);
        path.QuadTo(64, bottom, 64 + width, top);
        c.DrawPath(path, line);
    }

    /// <summary>
    /// The control point is twice the depth down because a quadratic curve gets halfway to it, so
    /// the mouth is exactly depth deep: 72 and 18 end at 90.
    /// </summary>
    private static void OpenMouth(SKCanvas c, float top, float depth)
    {
        using var path = new SKPath();
        path.MoveTo(34, top);
        path.QuadTo(64, top + depth * 2, 94, top);
        path.Close();
        using var fill = Art.Fill(Mouth);
        c.DrawPath(path, fill);
        // The clip trims tongue and teeth to the mouth: with 72 and 18 the tongue's oval runs to
        // 100.8, though the mouth ends at 90. Restore comes before the outline, as the clip would
        // cut off the stroke's outer half.
        c.Save();
        c.ClipPath(path, antialias: true);
        using var tongue = Art.Fill(Tongue);
        c.DrawOval(new SKRect(46, top + depth * 0.7f, 82, top + depth * 1.6f), tongue);
        using var teeth = Art.Fill(SKColors.White);
        c.DrawRect(new SKRect(30, top - 2, 98, top + 6), teeth);
        c.Restore();
        using var line = Art.Stroke(Ink, 4);
        c.DrawPath(path, line);
    }

    private static void Smile(SKCanvas c) { Face(c); Eyes(c); Cheeks(c); ArcMouth(c, 76, 100); }

    private static void Grin(SKCanvas c)
    {
        Face(c);
        using var line = Art.Stroke(Ink, 5);
        using var l = new SKPath();
        // Two arcs in one path, each starting with its own MoveTo so that no line joins the eyes.
        // They peak at 47, halfway from 54 to 40.
        l.MoveTo(38, 54); l.QuadTo(46, 40, 54, 54);
        l.MoveTo(74, 54); l.QuadTo(82, 40, 90, 54);
        c.DrawPath(l, line);
        Cheeks(c);
        OpenMouth(c, 72, 18);
    }

    private static void Wink(SKCanvas c)
    {
        Face(c);
        using var eye = Art.Fill(Ink);
        // One eye by hand with the size Eyes uses, since that helper draws both.
        c.DrawOval(new SKRect(40, 42, 52, 62), eye);
        using var line = Art.Stroke(Ink, 5);
        using var p = new SKPath();
        p.MoveTo(74, 54); p.QuadTo(82, 46, 90, 54);
        c.DrawPath(p, line);
        Cheeks(c);
        ArcMouth(c, 78, 98, 24);
        using var tongue = Art.Fill(Tongue);
        // Drawn after the mouth so that it hides part of the line, whose middle lies at 88.
        c.DrawOval(new SKRect(62, 84, 80, 100), tongue);
    }

    private static void HeartEyes(SKCanvas c)
    {
        Face(c);
        using var heart = Art.Fill(HeartRed);
        // Both hearts share one paint, but each path is a separate object to dispose.
        using var h1 = Art.Heart(46, 52, 11);
        using var h2 = Art.Heart(82, 52, 11);
        c.DrawPath(h1, heart);
        c.DrawPath(h2, heart);
        OpenMouth(c, 76, 14);
    }

    private static void Cool(SKCanvas c)
    {
        Face(c);
        using var glass = Art.Fill(new SKColor(0x22, 0x22, 0x33));
        c.DrawRoundRect(new SKRoundRect(new SKRect(28, 40, 60, 62), 8), glass);
        c.DrawRoundRect(new SKRoundRect(new SKRect(68, 40, 100, 62), 8), glass);
        using var bridge = Art.Stroke(new SKColor(0x22, 0x22, 0x33), 5);
        // Runs from 56 to 72, though the gap between the lenses is 60 to 68, so the ends overlap
        // the glass and leave no seam.
        c.DrawLine(56, 46, 72, 46, bridge);
        using var shine = Art.Stroke(new SKColor(255, 255, 255, 0xA0), 3);
        c.DrawLine(34, 46, 42, 46, shine);
        c.DrawLine(74, 46, 82, 46, shine);
        using var line = Art.Stroke(Ink, 5);
        using var p = new SKPath();
        // Lopsided on purpose: the right end is 6 higher than the left and the control point sits
        // right of centre.
        p.MoveTo(44, 84); p.QuadTo(70, 98, 90, 78);
        c.DrawPath(p, line);
    }

    private static void Surprised(SKCanvas c)
    {
        Face(c);
        Eyes(c, 50);
        using var line = Art.Stroke(Ink, 4);
        c.DrawLine(38, 32, 52, 28, line);
        c.DrawLine(76, 28, 90, 32, line);
        using var mouth = Art.Fill(Mouth);
        c.DrawOval(new SKRect(52, 74, 76, 102), mouth);
        // The same oval again as an outline; the two rectangles have to change together.
        c.DrawOval(new SKRect(52, 74, 76, 102), line);
    }

    private static void Sad(SKCanvas c)
    {
        Face(c, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xF2, 0xB0, 0x40));
        Eyes(c, 56);
        using var line = Art.Stroke(Ink, 4);
        c.DrawLine(36, 40, 50, 34, line);
        c.DrawLine(78, 34, 92, 40, line);
        // The ends are at 96 and the middle rises to 87, which makes the frown.
        ArcMouth(c, 96, 78, 20);
        using var tear = Art.Fill(new SKColor(0x4F, 0xB8, 0xFF));
        using var p = new SKPath();
        // Two curves from a point at the top to a rounded bottom and back. It begins at 64, within
        // the left eye's oval (46 to 66), and covers its lower edge.
        p.MoveTo(40, 64); p.QuadTo(30, 80, 40, 84); p.QuadTo(50, 80, 40, 64); p.Close();
        c.DrawPath(p, tear);
    }

    private static void Angry(SKCanvas c)
    {
        Face(c, new SKColor(0xFF, 0x9E, 0x7A), new SKColor(0xE8, 0x3A, 0x2E));
        using var eye = Art.Fill(Ink);
        c.DrawOval(new SKRect(40, 50, 52, 64), eye);
        c.DrawOval(new SKRect(76, 50, 88, 64), eye);
        using var brow = Art.Stroke(Ink, 6);
        // The inner ends are 10 lower than the outer ones, which makes the scowl. At 6 wide, the
        // strokes just touch the eyes, which begin at 50.
        c.DrawLine(34, 38, 56, 48, brow);
        c.DrawLine(94, 38, 72, 48, brow);
        ArcMouth(c, 96, 82, 20);
    }

    private static void Kiss(SKCanvas c)
    {
        Face(c);
        using var line = Art.Stroke(Ink, 5);
        using var p = new SKPath();
        p.MoveTo(38, 54); p.QuadTo(46, 46, 54, 54);
        c.DrawPath(p, line);
        using var eye = Art.Fill(Ink);
        c.DrawOval(new SKRect(76, 42, 88, 62), eye);
        Cheeks(c);
        using var lips = new SKPath();
        // Two bulges to the right, each reaching x = 66, halfway from 60 to the control point at
        // 72. The path stays open because it is only stroked.
        lips.MoveTo(60, 76); lips.QuadTo(72, 82, 60, 88); lips.QuadTo(72, 94, 60, 100);
        c.DrawPath(lips, line);
        using var heart = Art.Fill(HeartRed);
        using var h = Art.Heart(100, 84, 9);
        c.DrawPath(h, heart);
    }

    private static void Sleepy(SKCanvas c)
    {
        Face(c);
        using var line = Art.Stroke(Ink, 5);
        c.DrawLine(38, 56, 54, 56, line);
        c.DrawLine(74, 56, 90, 56, line);
        using var mouth = Art.Fill(Mouth);
        c.DrawOval(new SKRect(56, 80, 72, 94), mouth);
        using var z = Art.Stroke(new SKColor(0x5B, 0x7C, 0xFF), 4);
        using var p = new SKPath();
        // Two separate letters in one path, 14 and then 10 wide. The round stroke adds 2 on each
        // side, so the right edge is at 120, inside the 128 grid.
        p.MoveTo(90, 14); p.LineTo(104, 14); p.LineTo(90, 28); p.LineTo(104, 28);
        p.MoveTo(108, 32); p.LineTo(118, 32); p.LineTo(108, 42); p.LineTo(118, 42);
        c.DrawPath(p, z);
    }

    private static void RedHeart(SKCanvas c)
    {
        using var h = Art.Heart(64, 64, 44);
        using var shadow = Art.Fill(new SKColor(0, 0, 0, 0x30));
        // Reuses the heart's path 4 lower for the shadow. Without Restore the fill, outline and
        // shine would shift down too.
        c.Save(); c.Translate(0, 4); c.DrawPath(h, shadow); c.Restore();
        using var fill = Art.Radial(new SKColor(0xFF, 0x8A, 0xA0), HeartRed, new SKPoint(48, 40), 80);
        c.DrawPath(h, fill);
        using var line = Art.Stroke(new SKColor(0xA0, 0x10, 0x30), 4);
        c.DrawPath(h, line);
        using var shine = Art.Fill(new SKColor(255, 255, 255, 0x90));
        c.DrawOval(new SKRect(34, 36, 52, 48), shine);
    }

    private static void TwoHearts(SKCanvas c)
    {
        using var back = Art.Heart(84, 50, 26);
        using var front = Art.Heart(50, 76, 32);
        using var pink = Art.Fill(new SKColor(0xFF, 0x8F, 0xC8));
        using var red = Art.Fill(HeartRed);
        using var line = Art.Stroke(new SKColor(0xA0, 0x10, 0x40), 4);
        // The back heart gets its outline before the front one is filled, so the overlap hides
        // that part of the line.
        c.DrawPath(back, pink); c.DrawPath(back, line);
        c.DrawPath(front, red); c.DrawPath(front, line);
    }

    private static void Star(SKCanvas c)
    {
        // Stands on its own without Face. The eyes and mouth stay within the inner radius of 24,
        // clear of the notches between the points.
        using var s = Art.Star(64, 68, 56, 24);
        using var fill = Art.Radial(new SKColor(0xFF, 0xF3, 0x9A), new SKColor(0xFF, 0xB8, 0x1F), new SKPoint(56, 50), 70);
        c.DrawPath(s, fill);
        using var line = Art.Stroke(new SKColor(0xB0, 0x6A, 0x00), 4);
        c.DrawPath(s, line);
        using var eye = Art.Fill(Ink);
        c.DrawCircle(54, 66, 5, eye);
        c.DrawCircle(74, 66, 5, eye);
        using var mouth = Art.Stroke(Ink, 4);
        using var p = new SKPath();
        p.MoveTo(56, 78); p.QuadTo(64, 86, 72, 78);
        c.DrawPath(p, mouth);
    }

    private static void Fire(SKCanvas c)
    {
        using var outer = new SKPath();
        outer.MoveTo(64, 8);
        outer.CubicTo(80, 34, 108, 48, 104, 84);
        outer.CubicTo(100, 112, 80, 122, 64, 122);
        outer.CubicTo(40, 122, 22, 106, 24, 82);
        outer.CubicTo(26, 62, 40, 56, 44, 40);
        outer.CubicTo(52, 50, 52, 60, 56, 64);
        // Ends at the starting point (64, 8), so Close adds no visible edge; the inner flame does
        // the same at (64, 60).
        outer.CubicTo(60, 44, 54, 28, 64, 8);
        outer.Close();
        using var o = Art.Radial(new SKColor(0xFF, 0xC8, 0x3A), new SKColor(0xFF, 0x4A, 0x1A), new SKPoint(64, 96), 80);
        c.DrawPath(outer, o);
        using var inner = new SKPath();
        inner.MoveTo(64, 60);
        inner.CubicTo(76, 76, 86, 88, 82, 102);
        inner.CubicTo(78, 116, 50, 116, 46, 102);
        inner.CubicTo(44, 90, 56, 84, 64, 60);
        inner.Close();
        using var i = Art.Fill(new SKColor(0xFF, 0xF0, 0x8A));
        c.DrawPath(inner, i);
        // The outline goes on last, and only around the outer flame; the inner one is left as
        // plain colour.
        using var line = Art.Stroke(new SKColor(0xB0, 0x2A, 0x00), 4);
        c.DrawPath(outer, line);
    }

    private static void ThumbsUp(SKCanvas c)
    {
        using var skin = Art.Radial(new SKColor(0xFF, 0xE0, 0x7A), new SKColor(0xFF, 0xB3, 0x1F), new SKPoint(60, 60), 80);
        using var line = Art.Stroke(Ink, 4);
        using var thumb = new SKPath();
        thumb.MoveTo(44, 58);
        thumb.LineTo(60, 20);
        thumb.QuadTo(74, 16, 74, 32);
        thumb.LineTo(70, 52);
        thumb.LineTo(100, 52);
        thumb.QuadTo(112, 54, 108, 68);
        thumb.LineTo(100, 104);
        thumb.QuadTo(96, 114, 84, 114);
        thumb.LineTo(44, 114);
        thumb.Close();
        c.DrawPath(thumb, skin);
        c.DrawPath(thumb, line);
        using var cuff = Art.Fill(new SKColor(0x5B, 0x7C, 0xFF));
        // Covers x from 18 to 46 and the hand begins at 44, so the cuff, drawn later, hides the
        // hand's left edge.
        var r = new SKRoundRect(new SKRect(18, 54, 46, 118), 6);
        c.DrawRoundRect(r, cuff);
        c.DrawRoundRect(r, line);
        // The finger lines use the outline's paint and go on after the skin, which would hide
        // them.
        c.DrawLine(74, 72, 104, 72, line);
        c.DrawLine(74, 90, 100, 90, line);
    }

    private static void Sparkles(SKCanvas c)
    {
        using var gold = Art.Fill(new SKColor(0xFF, 0xD2, 0x3F));
        using var blue = Art.Fill(new SKColor(0x7F, 0xD8, 0xFF));
        using var pink = Art.Fill(new SKColor(0xFF, 0x8F, 0xC8));
        using var line = Art.Stroke(new SKColor(0xB0, 0x6A, 0x00), 3);
        // Four points make eight corners, 45° apart. The small inner radius, 12 against 44, gives
        // the narrow rays. Only this star is outlined.
        using var big = Art.Star(54, 70, 44, 12, 4);
        using var small = Art.Star(100, 30, 20, 6, 4);
        using var tiny = Art.Star(100, 100, 14, 4, 4);
        c.DrawPath(big, gold); c.DrawPath(big, line);
        c.DrawPath(small, blue);
        c.DrawPath(tiny, pink);
    }
}
