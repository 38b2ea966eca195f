/*
 * Draws a portrait's hair in two passes, because the body, head and face are painted between them:
 * Back goes down first and ends up partly covered, Front lands on the finished face. Both choose
 * by look.Hair, and a style with no case of its own falls to the default, which draws nothing in
 * Back and a Dome cap in Front. Bumpy builds the curly outlines for both passes.
 */
using SkiaSharp;

namespace Lumio.UIArt.Portraits;

/// <summary>Hair in two layers: what falls behind the head and shoulders, and what frames the face.</summary>
internal static class Hair
{
    /// <summary>
    /// Cases that only fill p break out to the shared Pen.Shape call; the others have already drawn
    /// themselves and return, so that an empty path is not drawn after them.
    /// </summary>
    public static void Back(SKCanvas c, Look look)
    {
        var colour = Palette.Shade(look.HairColour, 0.1f);
        using var p = new SKPath();
        switch (look.Hair)
        {
            case HairStyle.Long:
                p.AddRoundRect(new SKRoundRect(new SKRect(29, 24, 99, 108), 28));
                break;
            case HairStyle.Bob:
                p.AddRoundRect(new SKRoundRect(new SKRect(30, 24, 98, 84), 24, 18));
                break;
            case HairStyle.Afro:
                Bumpy(c, 64, 48, 38, 14, colour);
                return;
            case HairStyle.Bun:
                // Spans y 5 to 29. Front's cap peaks at y 21 and covers the lower part, which
                // makes the bun sit behind the crown.
                Pen.Circle(c, 64, 17, 12, colour);
                return;
            case HairStyle.Pigtails:
                foreach (var side in new[] { -1, 1 })
                {
                    // A side of -1 centres the oval on x 26, and 1 on x 102. The accent tie comes
                    // second so that it lies on top.
                    Pen.Oval(c, new SKRect(64 + side * 38 - 11, 52, 64 + side * 38 + 11, 82), colour);
                    Pen.Circle(c, 64 + side * 31, 54, 4, look.Accent);
                }
                return;
            case HairStyle.Ponytail:
                p.MoveTo(82, 32);
                p.CubicTo(104, 30, 112, 62, 102, 94);
                p.CubicTo(96, 80, 92, 68, 86, 58);
                // The closing edge runs from (86, 58) back to (82, 32), where the head and the
                // front cap later hide it.
                p.Close();
                break;
            default:
                return;
        }
        Pen.Shape(c, p, colour);
    }

    public static void Front(SKCanvas c, Look look)
    {
        var colour = look.HairColour;
        switch (look.Hair)
        {
            case HairStyle.Curly:
                // With y pointing down, 270 degrees is the top. Going from 160 to 380 starts a
                // little below centre on the left, passes over the crown and ends level with the
                // start on the right.
                Bumpy(c, 64, 38, 27, 11, colour, fromDeg: 160, toDeg: 380);
                break;
            case HairStyle.Afro:
                Bumpy(c, 64, 34, 22, 9, colour, fromDeg: 170, toDeg: 370);
                break;
            case HairStyle.Spiky:
                using (var p = new SKPath())
                {
                    p.MoveTo(36, 58);
                    // Runs over the spikes from left to right, down to (92, 58), then back along
                    // the zigzag fringe between y 37 and 42.
                    foreach (var (x, y) in new[] { (33f, 38f), (38f, 33f), (38f, 20f), (49f, 25f), (54f, 10f), (64f, 21f), (74f, 11f), (79f, 25f), (91f, 19f), (90f, 33f), (95f, 38f), (92f, 58f), (89f, 42f), (78f, 37f), (70f, 42f), (60f, 37f), (50f, 42f), (39f, 42f) })
                        p.LineTo(x, y);
                    p.Close();
                    Pen.Shape(c, p, colour);
                }
                break;
            default:
                using (var p = Dome(look.Hair))
                {
                    // The lower alpha lets the head painted earlier show through cropped hair.
                    var fill = look.Hair == HairStyle.Buzz ? colour.WithAlpha(0xB0) : colour;
                    // Pen.Shape takes one flat colour, so the gradient needs its own fill,
                    // followed by the usual outline.
                    using var paint = Art.Radial(Palette.Tint(fill, 0.18f), fill, new SKPoint(54, 26), 40);
                    c.DrawPath(p, paint);
                    using var line = Art.Stroke(Palette.Ink, Pen.LINE);
                    c.DrawPath(p, line);
                }
                if (look.Hair != HairStyle.Buzz)
                    Shine(c);
                break;
        }
    }

    /// <summary>The cap over the skull; each style differs in the fringe line back across the forehead.</summary>
    private static SKPath Dome(HairStyle style)
    {
        var p = new SKPath();
        p.MoveTo(36, 60);
        // Shared top curve: it peaks at 0.25 * 60 + 0.75 * 8 = 21, three units above the head
        // oval. The cases continue from (92, 60) back to the left. The caller disposes the path.
        p.CubicTo(32, 8, 96, 8, 92, 60);
        switch (style)
        {
            case HairStyle.Swoop:
                p.LineTo(89, 42);
                p.CubicTo(80, 30, 62, 48, 40, 46);
                p.LineTo(38, 60);
                break;
            case HairStyle.Long:
            case HairStyle.Bob:
                p.LineTo(88, 62);
                p.QuadTo(86, 36, 64, 33);
                p.QuadTo(42, 36, 40, 62);
                break;
            case HairStyle.Bun:
            case HairStyle.Ponytail:
                p.LineTo(89, 46);
                p.QuadTo(80, 34, 64, 35);
                p.QuadTo(48, 34, 39, 46);
                break;
            case HairStyle.Pigtails:
                p.LineTo(90, 48);
                p.QuadTo(78, 40, 72, 44);
                p.QuadTo(64, 36, 56, 44);
                p.QuadTo(48, 40, 38, 48);
                break;
            case HairStyle.Buzz:
                // Drops the shared curve, as this cap hugs the skull: its own peak is 23.5,
                // against a head top of 24.
                p.Reset();
                p.MoveTo(38, 52);
                p.CubicTo(34, 14, 94, 14, 90, 52);
                p.QuadTo(86, 38, 64, 36);
                p.QuadTo(42, 38, 38, 52);
                break;
            default:
                p.LineTo(90, 46);
                p.QuadTo(80, 38, 64, 40);
                p.QuadTo(48, 38, 38, 46);
                break;
        }
        p.Close();
        return p;
    }

    private static void Shine(SKCanvas c)
    {
        using var shine = Art.Stroke(new SKColor(255, 255, 255, 0x70), 3);
        using var arc = Pen.Curve(46, 28, 54, 20, 64, 19);
        c.DrawPath(arc, shine);
    }

    /// <summary>A cloud of overlapping curls around an arc, outlined as one shape.</summary>
    private static void Bumpy(SKCanvas c, float cx, float cy, float radius, float curl, SKColor colour, float fromDeg = 0, float toDeg = 360)
    {
        using var cloud = new SKPath();
        if (toDeg - fromDeg >= 360)
            cloud.AddCircle(cx, cy, radius);
        // Spaces the curls at most 1.2 curl radii apart along the arc so that they overlap. Radius
        // 27, curl 11 and 220 degrees give 103.7 / 13.2, rounded up to 8 steps of 27.5 degrees.
        // The span must be above zero, since count is a divisor.
        int count = (int)Math.Ceiling((toDeg - fromDeg) / 360 * 2 * Math.PI * radius / (curl * 1.2f));
        for (int i = 0; i <= count; i++)
        {
            double a = (fromDeg + (toDeg - fromDeg) * i / count) * Math.PI / 180;
            using var bump = new SKPath();
            bump.AddCircle(cx + radius * (float)Math.Cos(a), cy + radius * (float)Math.Sin(a), curl);
            using var merged = cloud.Op(bump, SKPathOp.Union);
            // A using variable cannot be reassigned, so the union is copied back into the same
            // path.
            cloud.Reset();
            cloud.AddPath(merged);
        }
        if (toDeg - fromDeg < 360)
        {
            using var top = new SKPath();
            // A partial arc has no disc beneath it; this oval fills the hollow inside the curls
            // before the outline is drawn.
            top.AddOval(new SKRect(cx - radius, cy - radius, cx + radius, cy + radius * 0.4f));
            using var merged = cloud.Op(top, SKPathOp.Union);
            cloud.Reset();
            cloud.AddPath(merged);
        }
        Pen.Shape(c, cloud, colour);
    }
}
