using System.Numerics;
using Lumio.AvatarGen.Body;
using StbImageWriteSharp;

namespace Lumio.AvatarGen.Preview;

/// <summary>
/// The selection screens' pictures: each avatar standing in a relaxed three-quarter pose, and each brush
/// prop as a brush with a stroke in its colour; square PNGs on a transparent background, the same bytes on every run.
/// </summary>
internal static class SelectionPictures
{
    public const int Size = 256;
    private const int Supersample = 3;

    public static string AvatarPath(string id) => $"Textures/Avatars/{id}.png";

    public static string PropPath(string id) => $"Textures/Props/{id}.png";

    /// <summary>The brush props and the colours their strokes are drawn in.</summary>
    public static readonly (string Id, Vector3 Colour)[] Brushes =
    [
        ("8001", Hex(0xFF5A7A)),
        ("8002", Hex(0x2EC4FF)),
        ("8003", Hex(0x8BE04E)),
    ];

    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        foreach (var look in Roster.All)
            yield return (AvatarPath(look.Id), Avatar(look));
        foreach (var (id, colour) in Brushes)
            yield return (PropPath(id), Brush(colour));
    }

    public static byte[] Avatar(Look look)
    {
        var size = Size * Supersample;
        var r = new Rasterizer(size, size, Vector3.Zero);
        var half = (look.Height * 0.5f) + 0.05f;
        PreviewRenderer.Draw(r, 0, 0, size, size, AvatarBuilder.Level(look, 1), Pose.Relaxed("happy"), 0.45f, new Vector3(0, look.Height * 0.5f, 0), half);
        return Png(r);
    }

    /// <summary>A brush lying diagonally: its stroke, a wooden handle, a metal band and bristles dipped in the colour.</summary>
    public static byte[] Brush(Vector3 colour)
    {
        var size = Size * Supersample;
        var r = new Rasterizer(size, size, Vector3.Zero);
        float S(float v) => v * Supersample;
        Stroke(r, S, colour);
        var tip = new Vector2(S(96), S(168));
        var axis = Vector2.Normalize(new Vector2(1, -1));
        Segment(r, tip + (axis * S(74)), tip + (axis * S(190)), S(13), Hex(0xC98A4B), Hex(0x9C6331), 0.5f);
        Segment(r, tip + (axis * S(46)), tip + (axis * S(78)), S(17), Hex(0xD9DDE6), Hex(0xA4AAB8), 0.6f);
        Bristles(r, tip, axis, S(46), S(17), colour, 0.7f);
        return Png(r);
    }

    /// <summary>A wave of paint under the brush, thinning at both ends; neighbouring pieces share their edges, so no seam shows.</summary>
    private static void Stroke(Rasterizer r, Func<float, float> s, Vector3 colour)
    {
        const int Steps = 48;
        Vector2 At(float t) => new(s(28 + (200 * t)), s(206 - (18 * MathF.Sin(t * MathF.PI * 2)) - (20 * t)));
        (Vector2 Left, Vector2 Right) Edge(int i)
        {
            var t = i / (float)Steps;
            var tangent = Vector2.Normalize(At(Math.Min(1, t + 0.01f)) - At(Math.Max(0, t - 0.01f)));
            var side = new Vector2(-tangent.Y, tangent.X) * s(6 + (16 * MathF.Sin(MathF.PI * t)));
            return (At(t) + side, At(t) - side);
        }
        var previous = Edge(0);
        for (var i = 1; i <= Steps; i++)
        {
            var next = Edge(i);
            Tri(r, previous.Left, previous.Right, next.Left, colour, colour, colour, 0.1f);
            Tri(r, previous.Right, next.Right, next.Left, colour, colour, colour, 0.1f);
            previous = next;
        }
    }

    /// <summary>A rod from <paramref name="a"/> to <paramref name="b"/>, lit on one side and shaded on the other.</summary>
    private static void Segment(Rasterizer r, Vector2 a, Vector2 b, float half, Vector3 light, Vector3 dark, float z)
    {
        var n = Vector2.Normalize(b - a);
        var side = new Vector2(-n.Y, n.X);
        Tri(r, a + (side * half), a - (side * half), b + (side * half), light, dark, light, z);
        Tri(r, a - (side * half), b - (side * half), b + (side * half), dark, dark, light, z);
    }

    /// <summary>The bristles: a teardrop from the band down to a point at <paramref name="tip"/>.</summary>
    private static void Bristles(Rasterizer r, Vector2 tip, Vector2 axis, float length, float half, Vector3 colour, float z)
    {
        var side = new Vector2(-axis.Y, axis.X);
        var dark = colour * 0.72f;
        const int Steps = 16;
        for (var i = 0; i < Steps; i++)
        {
            var t0 = i / (float)Steps;
            var t1 = (i + 1) / (float)Steps;
            var w0 = half * MathF.Sqrt(MathF.Sin(t0 * MathF.PI * 0.5f));
            var w1 = half * MathF.Sqrt(MathF.Sin(t1 * MathF.PI * 0.5f));
            var c0 = tip + (axis * (length * t0));
            var c1 = tip + (axis * (length * t1));
            Tri(r, c0 + (side * w0), c0 - (side * w0), c1 + (side * w1), colour, dark, colour, z);
            Tri(r, c0 - (side * w0), c1 - (side * w1), c1 + (side * w1), dark, dark, colour, z);
        }
    }

    private static void Tri(Rasterizer r, Vector2 a, Vector2 b, Vector2 c, Vector3 ca, Vector3 cb, Vector3 cc, float z) =>
        r.Triangle(new Vector3(a, z), new Vector3(b, z), new Vector3(c, z), ca, cb, cc);

    /// <summary>Averages each block of samples into one pixel, its alpha the share of samples drawn.</summary>
    private static byte[] Png(Rasterizer r)
    {
        var bytes = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var sum = Vector3.Zero;
                var covered = 0;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var i = (((y * Supersample) + sy) * r.Width) + (x * Supersample) + sx;
                        if (!r.IsCovered(i))
                            continue;
                        sum += Vector3.Clamp(r.Pixels[i], Vector3.Zero, Vector3.One);
                        covered++;
                    }
                }
                var o = ((y * Size) + x) * 4;
                if (covered == 0)
                    continue;
                var c = sum / covered * 255;
                bytes[o] = (byte)MathF.Round(c.X);
                bytes[o + 1] = (byte)MathF.Round(c.Y);
                bytes[o + 2] = (byte)MathF.Round(c.Z);
                bytes[o + 3] = (byte)(covered * 255 / (Supersample * Supersample));
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Size, Size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static Vector3 Hex(int rgb) => new Vector3((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF) / 255f;
}
