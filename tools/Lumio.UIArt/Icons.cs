/*
 * Draws the interface icons from a table that pairs each file name with a drawing function.
 * WriteAll runs through it and has Art.Save render each one, passing in a white stroke paint that
 * sets the line width for the whole set. Path and Fill serve the drawing functions, for polylines
 * and for solid dots.
 */
using SkiaSharp;

namespace Lumio.UIArt;

/// <summary>White line icons (tinted by the UI), 128 px, drawn on a 128 grid.</summary>
internal static class Icons
{
    /// <summary>
    /// The name becomes the file name, so renaming an entry renames its PNG. The functions borrow
    /// the paint and leave disposing it to WriteAll. Lines are 11 wide with round caps, so they
    /// reach 5.5 beyond the coordinates given.
    /// </summary>
    private static readonly (string Name, Action<SKCanvas, SKPaint> Draw)[] All =
    [
        ("close", (c, p) => { c.DrawLine(36, 36, 92, 92, p); c.DrawLine(92, 36, 36, 92, p); }),
        ("check", (c, p) => { using var s = Path(p, (30, 66), (54, 90), (98, 40)); c.DrawPath(s, p); }),
        ("back", (c, p) => { using var s = Path(p, (74, 28), (38, 64), (74, 100)); c.DrawPath(s, p); }),
        ("forward", (c, p) => { using var s = Path(p, (54, 28), (90, 64), (54, 100)); c.DrawPath(s, p); }),
        ("chevron_down", (c, p) => { using var s = Path(p, (32, 48), (64, 80), (96, 48)); c.DrawPath(s, p); }),
        ("menu", (c, p) => { c.DrawLine(30, 38, 98, 38, p); c.DrawLine(30, 64, 98, 64, p); c.DrawLine(30, 90, 98, 90, p); }),
        ("plus", (c, p) => { c.DrawLine(64, 30, 64, 98, p); c.DrawLine(30, 64, 98, 64, p); }),
        ("send", (c, p) =>
        {
            // Close adds the edge from (60, 70) back to (24, 60). The extra line below runs from
            // that notch to the nose as the fold.
            using var s = Path(p, (24, 60), (104, 24), (74, 104), (60, 70));
            s.Close();
            c.DrawPath(s, p);
            c.DrawLine(60, 70, 104, 24, p);
        }),
        ("mic", (c, p) =>
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(48, 18, 80, 76), 16), p);
            using var a = new SKPath();
            // Angles grow clockwise because Y points down: 0 to 180 goes from the right through
            // the bottom, making a cup under the capsule. Its lowest point is 92, where the stem
            // starts.
            a.AddArc(new SKRect(32, 36, 96, 92), 0, 180);
            c.DrawPath(a, p);
            c.DrawLine(64, 92, 64, 110, p);
            c.DrawLine(46, 110, 82, 110, p);
        }),
        ("smile", (c, p) =>
        {
            c.DrawCircle(64, 64, 42, p);
            // p only strokes and would leave the eyes as rings, hence a filled paint of the same
            // colour.
            using var f = Fill(p);
            c.DrawCircle(50, 54, 6, f);
            c.DrawCircle(78, 54, 6, f);
            using var m = new SKPath();
            m.MoveTo(46, 74); m.QuadTo(64, 92, 82, 74);
            c.DrawPath(m, p);
        }),
        ("user", (c, p) =>
        {
            c.DrawCircle(64, 46, 20, p);
            using var b = new SKPath();
            b.MoveTo(26, 106); b.QuadTo(30, 74, 64, 74); b.QuadTo(98, 74, 102, 106);
            c.DrawPath(b, p);
        }),
        ("heart", (c, p) => { using var h = Art.Heart(64, 66, 34); c.DrawPath(h, p); }),
        ("star", (c, p) => { using var s = Art.Star(64, 68, 44, 18); c.DrawPath(s, p); }),
        ("info", (c, p) =>
        {
            c.DrawCircle(64, 64, 42, p);
            c.DrawLine(64, 58, 64, 88, p);
            using var f = Fill(p);
            c.DrawCircle(64, 42, 6, f);
        }),
        ("settings", (c, p) =>
        {
            c.DrawCircle(64, 64, 16, p);
            // Eight teeth, 45° apart, from radius 30 to 44; the ring drawn afterwards at radius 30
            // joins their inner ends.
            for (int i = 0; i < 8; i++)
            {
                double a = i * Math.PI / 4;
                float cos = (float)Math.Cos(a), sin = (float)Math.Sin(a);
                c.DrawLine(64 + cos * 30, 64 + sin * 30, 64 + cos * 44, 64 + sin * 44, p);
            }
            c.DrawCircle(64, 64, 30, p);
        }),
        ("search", (c, p) => { c.DrawCircle(56, 56, 28, p); c.DrawLine(76, 76, 102, 102, p); }),
    ];

    public static void WriteAll(string folder)
    {
        // System.IO.Path is written in full because Path alone means the method below.
        foreach (var (name, draw) in All)
            Art.Save(System.IO.Path.Combine(folder, name + ".png"), 128, c =>
            {
                using var p = Art.Stroke(SKColors.White, 11);
                draw(c, p);
            });
    }

    /// <summary>
    /// Needs at least one point. The line is left open, so a closed shape calls Close itself, and
    /// the caller disposes the path.
    /// </summary>
    private static SKPath Path(SKPaint _, params (float X, float Y)[] pts)
    {
        var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i].X, pts[i].Y);
        return path;
    }

    private static SKPaint Fill(SKPaint stroke) => Art.Fill(stroke.Color);
}
