/*
 * Gives the emoji and icon classes their common base: Save renders a callback into a square PNG,
 * and the other methods make paints and paths for use in that callback. Each paint or path is new
 * and belongs to the caller, who disposes it.
 */
using SkiaSharp;

namespace Lumio.UIArt;

/// <summary>Shared drawing helpers: one canvas per picture, saved as PNG.</summary>
internal static class Art
{
    public static void Save(string path, int size, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        // This scope closes the canvas before the bitmap is encoded.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Callbacks draw on a 128 grid whatever the size: at 256 the factor is 2, and a stroke
            // of 4 comes out 8 wide.
            canvas.Scale(size / 128f);
            draw(canvas);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Clamp carries the outer colour on beyond the radius.
    /// </summary>
    public static SKPaint Radial(SKColor inner, SKColor outer, SKPoint center, float radius) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(center, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The tip lies 0.9 s below the centre and the notch 0.5 s above it.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.9f);
        p.CubicTo(cx - s * 1.6f, cy - s * 0.1f, cx - s * 0.9f, cy - s * 1.4f, cx, cy - s * 0.5f);
        p.CubicTo(cx + s * 0.9f, cy - s * 1.4f, cx + s * 1.6f, cy - s * 0.1f, cx, cy + s * 0.9f);
        p.Close();
        return p;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at -90°, straight up since Y points down. Five points make ten corners, 36°
            // apart, alternating between the two radii.
            double a = -Math.PI / 2 + i * Math.PI / points;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
