/*
 * Draws at most one hat or ornament, picked by look.Hat, at fixed places on the portrait grid. It
 * has to run after the front hair, because the pieces cover hair instead of cutting it away.
 * Within each case the order of drawing matters too: later pieces hide the raw ends and edges of
 * earlier ones. HatKind.None matches no case and leaves the canvas untouched.
 */
using SkiaSharp;

namespace Lumio.UIArt.Portraits;

/// <summary>Hats and hair ornaments, drawn over the hair in the look's accent colour.</summary>
internal static class Headwear
{
    public static void Draw(SKCanvas c, Look look)
    {
        var accent = look.Accent;
        switch (look.Hat)
        {
            case HatKind.Beanie:
                using (var hat = new SKPath())
                {
                    hat.MoveTo(34, 48);
                    // Peaks at y 15, clear of the hair cap's top at 21.
                    hat.CubicTo(32, 4, 96, 4, 94, 48);
                    hat.Close();
                    Pen.Shape(c, hat, accent);
                }
                // Five ribs, at x 46, 55, 64, 73 and 82. The outer ones start lower to follow the
                // dome, at 29.4 against 24 in the middle, and their ends at y 42 vanish under the
                // band, which starts at 40.
                using (var ribs = Art.Stroke(Palette.Shade(accent, 0.15f), 1.6f))
                    for (float x = 46; x <= 82; x += 9)
                        c.DrawLine(x, 24 + Math.Abs(x - 64) * 0.3f, x, 42, ribs);
                using (var band = new SKPath())
                {
                    band.AddRoundRect(new SKRoundRect(new SKRect(31, 40, 97, 52), 6));
                    Pen.Shape(c, band, Palette.Shade(accent, 0.18f));
                }
                Pen.Circle(c, 64, 12, 7, Palette.Tint(accent, 0.6f));
                break;
            case HatKind.Cap:
                using (var crown = new SKPath())
                {
                    crown.MoveTo(36, 44);
                    crown.CubicTo(35, 8, 93, 8, 92, 44);
                    crown.Close();
                    Pen.Shape(c, crown, accent);
                }
                using (var panel = Pen.Curve(64, 17, 60, 30, 62, 42))
                    Pen.Line(c, panel, Palette.Shade(accent, 0.25f), 1.6f);
                using (var brim = new SKPath())
                {
                    brim.MoveTo(30, 44);
                    // The upper edge rises to y 40 and the lower one sinks to 51, so the brim
                    // hides the crown's flat bottom at 44.
                    brim.QuadTo(64, 36, 98, 44);
                    brim.QuadTo(64, 58, 30, 44);
                    brim.Close();
                    Pen.Shape(c, brim, Palette.Shade(accent, 0.2f));
                }
                // Covers the point where the seam meets the top of the crown, at y 17.
                Pen.Circle(c, 64, 16, 2.6f, Palette.Shade(accent, 0.2f));
                break;
            case HatKind.Bow:
                Bow(c, 84, 28, accent);
                break;
            case HatKind.Flower:
                Flower(c, 84, 30, accent);
                break;
            case HatKind.Headband:
                using (var band = Pen.Curve(37, 44, 64, 10, 91, 44))
                {
                    // An open curve has no fill to outline, so a wide ink stroke goes under a
                    // narrower coloured one: (8.6 - 4.6) / 2 leaves 2 units of ink on each side.
                    Pen.Line(c, band, Palette.Ink, 8.6f);
                    Pen.Line(c, band, accent, 4.6f);
                }
                break;
            case HatKind.Headphones:
                // The control point lies off the grid, but the curve goes only halfway to it and
                // peaks at y 24.
                using (var arc = Pen.Curve(33, 56, 64, -8, 95, 56))
                {
                    Pen.Line(c, arc, Palette.Ink, 7.4f);
                    Pen.Line(c, arc, new SKColor(0x6B, 0x6F, 0x80), 3.6f);
                }
                // Drawn after the arc to hide its ends; the cups centre on y 57, the height of the
                // ears.
                foreach (var x in new[] { 34f, 94f })
                {
                    using var cup = new SKPath();
                    cup.AddRoundRect(new SKRoundRect(new SKRect(x - 7, 46, x + 7, 68), 6));
                    Pen.Shape(c, cup, accent);
                }
                break;
        }
    }

    private static void Bow(SKCanvas c, float x, float y, SKColor colour)
    {
        foreach (var side in new[] { -1, 1 })
        {
            using var loop = new SKPath();
            loop.MoveTo(x, y);
            loop.CubicTo(x + side * 6, y - 12, x + side * 16, y - 8, x + side * 14, y);
            loop.CubicTo(x + side * 16, y + 8, x + side * 6, y + 12, x, y);
            loop.Close();
            Pen.Shape(c, loop, colour);
        }
        // The knot covers the point where both loops meet.
        Pen.Circle(c, x, y, 3.6f, Palette.Shade(colour, 0.15f));
    }

    private static void Flower(SKCanvas c, float x, float y, SKColor colour)
    {
        for (int i = 0; i < 5; i++)
        {
            // Starts straight up and steps 72 degrees. Petal centres lie about 6.3 apart with a
            // radius of 4.6, so neighbours overlap.
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            Pen.Circle(c, x + 5.4f * (float)Math.Cos(a), y + 5.4f * (float)Math.Sin(a), 4.6f, Palette.Tint(colour, 0.3f));
        }
        Pen.Circle(c, x, y, 3.4f, new SKColor(0xFF, 0xD8, 0x4A));
    }
}
