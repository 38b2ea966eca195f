/*
 * Turns a laid-out text into straight-alpha RGBA bytes. Render sizes the raster from the padded
 * layout bounds, pins the byte array and lets Skia draw into it through Draw, then Unpremultiply
 * converts the finished pixels in place before the target receives them. Draw works in layout
 * units, because Render has already set the canvas's scale and origin, and it paints the pictures
 * after the glyph runs, so they lie on top.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>Draws a laid-out text with its inline pictures into a <see cref="TextBitmap"/>.</summary>
public static class TextRasterizer
{
    /// <summary>Biggest side of a text raster in pixels; larger texts are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    public static void Render(TextLayout layout, float pixelScale, TextBitmap target)
    {
        var b = layout.Bounds;
        // The margin is in layout units and keeps ink that leaves the layout box, such as slanted
        // glyphs or soft edges, from being cut off: a base size of 40 gives 12.
        float pad = Math.Max(2f, layout.BaseSize * 0.3f);
        var bounds = new SKRect(b.Left - pad, b.Top - pad, b.Right + pad, b.Bottom + pad);
        float scale = Math.Max(0.05f, pixelScale);
        // Applied after the 0.05 floor, so the size cap wins over it: bounds 8192 wide at scale 1
        // come down to 0.5, a raster 4096 wide. The inner 1 prevents a division by zero.
        scale = Math.Min(scale, MaxSide / Math.Max(1f, Math.Max(bounds.Width, bounds.Height)));
        int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));

        // Drawn straight into the target's pixels, reused while the size stays: a redraw at the same pixel size
        // (a new colour, a text that fills the same box) allocates nothing, managed or native.
        var pixels = target.Width == w && target.Height == h ? target.Pixels : new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Skia writes through a raw address, so the array must not move while the surface exists.
        // The surface is disposed at the end of the try block, before the finally block unpins.
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pinned.AddrOfPinnedObject(), info.RowBytes)
                                ?? throw new InvalidOperationException($"cannot draw a {w}x{h} text raster");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            Draw(canvas, layout);
            canvas.Flush();
        }
        finally
        {
            pinned.Free();
        }
        Unpremultiply(pixels);
        target.Set(w, h, pixels, bounds);
    }

    private static void Draw(SKCanvas canvas, TextLayout layout)
    {
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var run in layout.Runs)
        {
            using var font = new SKFont(run.Face.Typeface, run.Style.Size)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.Slight,
                Embolden = run.Style.Bold && run.Face.SyntheticBold,
                SkewX = run.Style.Italic ? -0.2f : 0f,
            };
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            using var blob = builder.Build();
            if (blob == null) continue;
            paint.Color = run.Style.Color;
            // The paint is shared by the runs, and an underlined run leaves it on Stroke, so the
            // fill style is set again each time.
            paint.Style = SKPaintStyle.Fill;
            canvas.DrawText(blob, 0, 0, paint);
            if (run.Style.Underline)
            {
                float y = run.Baseline + run.Style.Size * 0.12f;
                paint.StrokeWidth = Math.Max(1f, run.Style.Size * 0.06f);
                paint.Style = SKPaintStyle.Stroke;
                canvas.DrawLine(run.Left, y, run.Left + run.Width, y, paint);
            }
        }
        using var imagePaint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var s in layout.Sprites)
        {
            var picture = EmojiSet.Get(s.Index);
            if (picture == null) continue;
            using var image = SKImage.FromBitmap(picture);
            canvas.DrawImage(image, s.Rect, sampling, imagePaint);
        }
    }

    /// <summary>Premultiplied to straight alpha, in place; clear and opaque pixels stay as they are.</summary>
    private static void Unpremultiply(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            byte a = pixels[i + 3];
            if (a is 0 or 255) continue;
            // Integer division rounds down: a channel of 64 at alpha 128 becomes 16320 / 128 =
            // 127. The cap stops a channel larger than its alpha from wrapping in the cast to
            // byte.
            pixels[i] = (byte)Math.Min(255, pixels[i] * 255 / a);
            pixels[i + 1] = (byte)Math.Min(255, pixels[i + 1] * 255 / a);
            pixels[i + 2] = (byte)Math.Min(255, pixels[i + 2] * 255 / a);
        }
    }
}
