/*
 * Component-wise helpers that return new colours; channels are floats with 1 as full strength, and
 * only ToSk limits them to that range.
 */
using Lumio.Engine.Rendering;

namespace Lumio.Engine.UI;

/// <summary>Colour arithmetic the UI needs.</summary>
public static class UIColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Multiply(Color a, float alpha) => new(a.R, a.G, a.B, a.A * alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t outside 0..1 yields the nearer end colour instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128, and 1 reaches 255.5 and is clamped to 255.
    /// </summary>
    public static SkiaSharp.SKColor ToSk(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
