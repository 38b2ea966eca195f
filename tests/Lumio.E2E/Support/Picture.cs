/*
 * Decodes an image file to RGBA bytes and answers colour questions by scanning them. Load is the
 * way in; it forces four channels, which the indexer and the scans rely on for their four-byte
 * steps. CountHue goes through the indexer and ToHsv, and alpha is ignored throughout.
 */
using StbImageSharp;

namespace Lumio.E2E.Support;

/// <summary>A decoded screenshot with the colour questions the window tests ask.</summary>
public sealed class Picture
{
    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow one another, four bytes a pixel: at width 100, x 3, y 2 starts at byte
            // 812.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4)
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>Pixels of a clearly coloured surface whose hue is within <paramref name="tolerance"/> degrees.</summary>
    public int CountHue(float hue, float tolerance, int top = 0, int bottom = int.MaxValue)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (h, s, v) = ToHsv(this[x, y]);
                // Hue is a circle, so the shorter way round counts: 350 against 10 gives 340, then
                // 20.
                var distance = MathF.Abs(h - hue) % 360f;
                if (MathF.Min(distance, 360f - distance) <= tolerance && s >= 0.3f && v >= 0.3f)
                    count++;
            }
        }
        return count;
    }

    public static (float Hue, float Saturation, float Value) ToHsv((byte R, byte G, byte B) pixel)
    {
        float r = pixel.R / 255f, g = pixel.G / 255f, b = pixel.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        // Grey gets hue 0, which also avoids dividing by zero. With red largest and blue above
        // green the result is negative, so -30 becomes 330 below.
        var hue = d == 0 ? 0 : max == r ? 60f * ((g - b) / d % 6f) : max == g ? 60f * ((b - r) / d + 2f) : 60f * ((r - g) / d + 4f);
        return (hue < 0 ? hue + 360f : hue, max == 0 ? 0 : d / max, max);
    }
}
