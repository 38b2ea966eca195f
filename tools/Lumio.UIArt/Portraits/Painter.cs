/*
 * Paints a Look onto a canvas by layering: background, back hair, body, head, face, front hair,
 * headwear and glasses. Draw fixes that order, and the parts rely on it, since each simply paints
 * over what lies beneath. Coordinates are absolute and mirrored around x 64, so moving the head or
 * eyes also means moving the hair, hats and glasses that fit them. Everything after the background
 * is clipped to the frame.
 */
using SkiaSharp;

namespace Lumio.UIArt.Portraits;

/// <summary>Paints one portrait on the 128 grid, back to front.</summary>
internal static class Painter
{
    /// <summary>
    /// Shared by the eyes and the glasses, so both move together; the ears repeat 57 as a literal.
    /// </summary>
    public const float EYE_Y = 57;
    public const float LEFT_EYE = 52;
    public const float RIGHT_EYE = 76;
    /// <summary>
    /// Centred on x 64. The ears sit on its left and right edges, and the hair caps are shaped to
    /// rise just above its top.
    /// </summary>
    private static readonly SKRect HeadBox = new(38, 24, 90, 82);
    private static readonly SKColor Mouth = new(0x7A, 0x2E, 0x1E);
    private static readonly SKColor Tongue = new(0xFF, 0x7F, 0x8E);
    private static readonly SKColor Blush = new(0xFF, 0x70, 0x88, 0x60);

    public static void Draw(SKCanvas c, Look look)
    {
        using var frame = Frame(look.RoundedSquare);
        // Comes before the clip, which would otherwise cut off the outer half of the ring.
        Background(c, frame, look.Background);
        c.Save();
        // Trims what runs past the frame, such as the torso, which reaches down to y 176. Restore
        // lifts the clip again.
        c.ClipPath(frame, antialias: true);
        Hair.Back(c, look);
        Body(c, look);
        Head(c, look);
        Face(c, look);
        Hair.Front(c, look);
        Headwear.Draw(c, look);
        if (look.Glasses)
            Glasses(c, look.SquareGlasses);
        c.Restore();
    }

    private static SKPath Frame(bool roundedSquare)
    {
        // The caller owns the returned path and disposes it; Draw uses it for both the background
        // and the clip.
        var p = new SKPath();
        if (roundedSquare)
            p.AddRoundRect(new SKRoundRect(new SKRect(4, 4, 124, 124), 30));
        else
            p.AddCircle(64, 64, 61);
        return p;
    }

    private static void Background(SKCanvas c, SKPath frame, SKColor colour)
    {
        using var fill = Art.Radial(Palette.Tint(colour, 0.55f), colour, new SKPoint(46, 36), 90);
        c.DrawPath(frame, fill);
        using var ring = Art.Stroke(Palette.Shade(colour, 0.12f), 2);
        c.DrawPath(frame, ring);
    }

    private static void Body(SKCanvas c, Look look)
    {
        var skin = look.Skin;
        using (var neck = new SKPath())
        {
            // Overlaps the head above and the shirt below, so neither end shows once those are
            // painted.
            neck.AddRoundRect(new SKRoundRect(new SKRect(54, 66, 74, 104), 6));
            Pen.Shape(c, neck, Palette.Shade(skin, 0.08f));
        }
        // Goes down before the torso, which then covers the lower part of the hood and leaves a
        // rim around the neck.
        if (look.Neck == Neckline.Hoodie)
        {
            using var hood = new SKPath();
            hood.AddRoundRect(new SKRoundRect(new SKRect(40, 86, 88, 104), 9));
            using var hoodCut = new SKPath();
            hoodCut.AddOval(new SKRect(50, 82, 78, 100));
            using var hoodRing = hood.Op(hoodCut, SKPathOp.Difference);
            Pen.Shape(c, hoodRing, Palette.Shade(look.Shirt, 0.15f));
        }

        using var torso = new SKPath();
        torso.AddRoundRect(new SKRoundRect(new SKRect(16, 96, 112, 176), 32));
        using var cut = new SKPath();
        if (look.Neck == Neckline.Vee)
        {
            cut.MoveTo(52, 90);
            cut.LineTo(76, 90);
            cut.LineTo(64, 112);
            cut.Close();
        }
        else
            cut.AddOval(new SKRect(51, 86, 77, 104));
        // The neckline is cut out of the shirt instead of painted over it, so the layers already
        // there show through.
        using var shirt = torso.Op(cut, SKPathOp.Difference);
        Pen.Shape(c, shirt, look.Shirt);

        switch (look.Neck)
        {
            case Neckline.Stripes:
                // A nested Save keeps the frame clip in force after the stripes are done.
                c.Save();
                c.ClipPath(shirt, antialias: true);
                using (var stripe = Art.Fill(Palette.Tint(look.Shirt, 0.55f)))
                    for (float y = 106; y < 128; y += 10)
                        c.DrawRect(new SKRect(0, y, 128, y + 4), stripe);
                c.Restore();
                // The stripes have covered the inner half of the outline, so it is drawn again,
                // after Restore so that the shirt clip does not trim it.
                using (var outline = Art.Stroke(Palette.Ink, Pen.LINE))
                    c.DrawPath(shirt, outline);
                break;
            case Neckline.Collar:
                foreach (var side in new[] { -1, 1 })
                {
                    using var flap = new SKPath();
                    // Both flaps start at the lowest point of the round neckline, (64, 104).
                    flap.MoveTo(64, 104);
                    flap.LineTo(64 + side * 14, 93);
                    flap.LineTo(64 + side * 18, 106);
                    flap.Close();
                    Pen.Shape(c, flap, SKColors.White);
                }
                break;
            case Neckline.Hoodie:
                using (var cord = Art.Stroke(SKColors.White, 2.2f))
                {
                    c.DrawLine(58, 102, 57, 116, cord);
                    c.DrawLine(70, 102, 71, 116, cord);
                }
                break;
        }
    }

    private static void Head(SKCanvas c, Look look)
    {
        // Ears come first: they are centred on the edges of the head oval, which then hides their
        // inner halves.
        Pen.Circle(c, 38, 57, 7, look.Skin);
        Pen.Circle(c, 90, 57, 7, look.Skin);
        using var inner = Art.Fill(Palette.Shade(look.Skin, 0.12f));
        c.DrawCircle(38.5f, 57, 3, inner);
        c.DrawCircle(89.5f, 57, 3, inner);
        if (look.Earrings)
        {
            Pen.Circle(c, 37, 66, 2.6f, new SKColor(0xFF, 0xC8, 0x3A));
            Pen.Circle(c, 91, 66, 2.6f, new SKColor(0xFF, 0xC8, 0x3A));
        }
        using var head = new SKPath();
        head.AddOval(HeadBox);
        // Pen.Shape fills with one flat colour, so the shaded head does its own fill and outline.
        using var fill = Art.Radial(Palette.Tint(look.Skin, 0.18f), look.Skin, new SKPoint(56, 42), 40);
        c.DrawPath(head, fill);
        using var line = Art.Stroke(Palette.Ink, Pen.LINE);
        c.DrawPath(head, line);
    }

    private static void Face(SKCanvas c, Look look)
    {
        using (var blush = Art.Fill(Blush))
        {
            c.DrawOval(new SKRect(40, 63, 52, 70), blush);
            c.DrawOval(new SKRect(76, 63, 88, 70), blush);
        }
        if (look.Freckles)
        {
            using var dot = Art.Fill(Palette.Shade(look.Skin, 0.35f));
            foreach (var (x, y) in new[] { (44f, 63f), (48f, 65f), (45f, 67f) })
            {
                c.DrawCircle(x, y, 1.1f, dot);
                // Mirrors each freckle around x 64, for example 44 to 84.
                c.DrawCircle(128 - x, y, 1.1f, dot);
            }
        }
        foreach (var x in new[] { LEFT_EYE, RIGHT_EYE })
            Eye(c, look, x, x > 64);
        var brow = look.Hair == HairStyle.Buzz ? Palette.Shade(look.HairColour, 0.2f) : Palette.Shade(look.HairColour, 0.25f);
        foreach (var x in new[] { LEFT_EYE, RIGHT_EYE })
        {
            // The ends differ by half a unit and the middle rises to about y 45.4. Front hair is
            // painted later and can cover part of the brow.
            using var b = Pen.Curve(x - 6, 47.5f, x, 43.5f, x + 6, 47);
            Pen.Line(c, b, brow, 2.6f);
        }
        using (var nose = Pen.Curve(61.5f, 63.5f, 64, 66.5f, 66.5f, 63.5f))
            Pen.Line(c, nose, Palette.Shade(look.Skin, 0.32f), 2);
        // The beard has to precede the mouth, which would otherwise be painted over where they
        // meet.
        Beard(c, look);
        MouthShape(c, look.Mouth);
    }

    private static void Eye(SKCanvas c, Look look, float x, bool right)
    {
        const float y = EYE_Y;
        using var ink = Art.Fill(Palette.Ink);
        using var glint = Art.Fill(SKColors.White);
        switch (look.Eyes)
        {
            case EyeStyle.Dots:
                c.DrawOval(new SKRect(x - 3.6f, y - 4.6f, x + 3.6f, y + 4.6f), ink);
                // The glint is offset to the right in both eyes, not mirrored, so the light seems
                // to come from one side.
                c.DrawCircle(x + 1.2f, y - 1.8f, 1.5f, glint);
                break;
            case EyeStyle.Big:
                // Built up from the white through iris and pupil to the glint, each smaller piece
                // on top of the last.
                Pen.Oval(c, new SKRect(x - 6, y - 6.5f, x + 6, y + 6.5f), SKColors.White);
                using (var iris = Art.Fill(look.Iris))
                    c.DrawCircle(x, y + 0.8f, 4.4f, iris);
                c.DrawCircle(x, y + 0.8f, 2.3f, ink);
                c.DrawCircle(x + 1.6f, y - 1.2f, 1.5f, glint);
                break;
            case EyeStyle.Happy:
                using (var arc = Pen.Curve(x - 5, y + 2, x, y - 5.5f, x + 5, y + 2))
                    Pen.Line(c, arc, Palette.Ink, 3);
                break;
            case EyeStyle.Lashes:
                c.DrawOval(new SKRect(x - 4, y - 5, x + 4, y + 5), ink);
                c.DrawCircle(x + 1.3f, y - 2, 1.6f, glint);
                // Points the lashes outward: at x 76 they run from 79.2 to 82.6, at x 52 from 48.8
                // to 45.4. The other styles ignore the right flag.
                float side = right ? 1 : -1;
                using (var lash = Art.Stroke(Palette.Ink, 1.6f))
                {
                    c.DrawLine(x + side * 3.2f, y - 3.4f, x + side * 6.6f, y - 5.8f, lash);
                    c.DrawLine(x + side * 4, y - 1, x + side * 7.4f, y - 2.2f, lash);
                }
                break;
        }
    }

    private static void Beard(SKCanvas c, Look look)
    {
        if (look.Beard == FacialHair.None)
            return;
        var colour = Palette.Shade(look.HairColour, 0.12f);
        if (look.Beard == FacialHair.Beard)
        {
            // A band along the jaw that leaves the cheeks and the mouth free.
            using var b = new SKPath();
            b.MoveTo(39, 60);
            // The outer edge sinks to 0.25 * 60 + 0.75 * 97 = 87.75, below the chin at 82, while
            // the inner edge stops at 81. That gives a band almost 7 units thick at the chin.
            b.CubicTo(40, 97, 88, 97, 89, 60);
            b.LineTo(85, 62);
            b.CubicTo(82, 74, 74, 81, 64, 81);
            b.CubicTo(54, 81, 46, 74, 43, 62);
            b.Close();
            Pen.Shape(c, b, colour);
        }
        // Runs for both kinds, so a full beard includes the moustache. Each half tapers from x 64
        // to a tip 10 units out.
        foreach (var side in new[] { -1, 1 })
        {
            using var m = new SKPath();
            m.MoveTo(64, 66);
            m.QuadTo(64 + side * 6, 63.6f, 64 + side * 10, 67.4f);
            m.QuadTo(64 + side * 5, 68.6f, 64, 67.6f);
            m.Close();
            Pen.Shape(c, m, colour);
        }
    }

    private static void MouthShape(SKCanvas c, MouthStyle style)
    {
        switch (style)
        {
            case MouthStyle.Smile:
                using (var s = Pen.Curve(56, 69.5f, 64, 77, 72, 69.5f))
                    Pen.Line(c, s, Palette.Ink, 2.8f);
                break;
            case MouthStyle.Smirk:
                using (var s = Pen.Curve(57, 71, 66, 75.5f, 73, 68))
                    Pen.Line(c, s, Palette.Ink, 2.8f);
                break;
            case MouthStyle.Grin:
            case MouthStyle.Teeth:
                using (var open = new SKPath())
                {
                    open.MoveTo(55, 69);
                    // The opening spans y 69 to 76.5, as the curve goes halfway to its control
                    // point.
                    open.QuadTo(64, 84, 73, 69);
                    open.Close();
                    using (var fill = Art.Fill(Mouth))
                        c.DrawPath(open, fill);
                    c.Save();
                    // The tongue reaches y 81 and the teeth span x 50 to 78, both beyond the
                    // opening, so the clip trims them to its shape.
                    c.ClipPath(open, antialias: true);
                    using (var tongue = Art.Fill(Tongue))
                        c.DrawOval(new SKRect(58, 73, 70, 81), tongue);
                    // Sole difference between the two styles: a white strip that shows from y 69
                    // to 71.8.
                    if (style == MouthStyle.Teeth)
                        using (var teeth = Art.Fill(SKColors.White))
                            c.DrawRect(new SKRect(50, 66, 78, 71.8f), teeth);
                    c.Restore();
                    // Waits for Restore so that the full stroke width shows and covers the edges
                    // of the tongue and teeth.
                    using var line = Art.Stroke(Palette.Ink, 2.2f);
                    c.DrawPath(open, line);
                }
                break;
        }
    }

    private static void Glasses(SKCanvas c, bool square)
    {
        // Translucent white, which keeps the eyes visible behind the lenses.
        using var lens = Art.Fill(new SKColor(255, 255, 255, 0x50));
        using var frame = Art.Stroke(Palette.Ink, 2.4f);
        foreach (var x in new[] { LEFT_EYE, RIGHT_EYE })
        {
            if (square)
            {
                var r = new SKRoundRect(new SKRect(x - 10, EYE_Y - 8, x + 10, EYE_Y + 8), 4);
                c.DrawRoundRect(r, lens);
                c.DrawRoundRect(r, frame);
            }
            else
            {
                c.DrawCircle(x, EYE_Y, 9.5f, lens);
                c.DrawCircle(x, EYE_Y, 9.5f, frame);
            }
        }
        // One set of joints serves both shapes. The bridge runs from x 61.5 to 66.5, touching
        // round lenses exactly and overlapping square ones, which reach 62 and 66, by half a unit.
        using var bridge = Pen.Curve(LEFT_EYE + 9.5f, EYE_Y - 1, 64, EYE_Y - 4, RIGHT_EYE - 9.5f, EYE_Y - 1);
        c.DrawPath(bridge, frame);
        // The arms start 9.8 out, between the round radius of 9.5 and the square half-width of 10,
        // and the stroke's thickness hides the difference.
        c.DrawLine(LEFT_EYE - 9.8f, EYE_Y - 2, 39, EYE_Y - 4, frame);
        c.DrawLine(RIGHT_EYE + 9.8f, EYE_Y - 2, 89, EYE_Y - 4, frame);
    }
}
