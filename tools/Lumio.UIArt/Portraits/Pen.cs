/*
 * Supplies the drawing helpers the portrait parts share; Circle goes through Oval to Shape, so a
 * change to Shape's outline reaches all three.
 */
using SkiaSharp;

namespace Lumio.UIArt.Portraits;

/// <summary>Filled shapes with the soft ink outline every portrait part shares.</summary>
internal static class Pen
{
    public const float LINE = 2.4f;

    public static void Shape(SKCanvas c, SKPath path, SKColor fill)
    {
        // Fill comes first, or it would cover the inner half of the ink. The stroke straddles the
        // edge and adds 1.2 units outside it.
        using var f = Art.Fill(fill);
        c.DrawPath(path, f);
        using var s = Art.Stroke(Palette.Ink, LINE);
        c.DrawPath(path, s);
    }

    public static void Oval(SKCanvas c, SKRect r, SKColor fill)
    {
        using var p = new SKPath();
        p.AddOval(r);
        Shape(c, p, fill);
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor fill) =>
        Oval(c, new SKRect(x - r, y - r, x + r, y + r), fill);

    public static void Line(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var s = Art.Stroke(colour, width);
        c.DrawPath(path, s);
    }

    public static SKPath Curve(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        // Stays open, and the caller must dispose it.
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.QuadTo(cx, cy, x1, y1);
        return p;
    }
}
