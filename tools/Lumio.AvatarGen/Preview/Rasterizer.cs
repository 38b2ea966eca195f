using System.Numerics;

namespace Lumio.AvatarGen.Preview;

/// <summary>A small z-buffered triangle filler into an RGB image (orthographic; larger z is nearer).</summary>
internal sealed class Rasterizer(int width, int height, Vector3 background)
{
    private readonly float[] mDepth = [.. Enumerable.Repeat(float.MinValue, width * height)];

    public Vector3[] Pixels { get; } = [.. Enumerable.Repeat(background, width * height)];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Whether anything was drawn at pixel <paramref name="index"/>.</summary>
    public bool IsCovered(int index) => mDepth[index] > float.MinValue;

    /// <summary>The panel being drawn; nothing lands outside it.</summary>
    public (int X0, int Y0, int X1, int Y1) Clip { get; set; } = (0, 0, width, height);

    /// <summary>Fills a triangle in pixel space (x right, y down) whose vertices carry colours.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 ca, Vector3 cb, Vector3 cc)
    {
        var minX = Math.Max(Clip.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(Clip.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(Clip.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(Clip.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f)
            return;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                var w0 = Edge(b, c, p) / area;
                var w1 = Edge(c, a, p) / area;
                var w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                    continue;
                var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                var i = (y * Width) + x;
                if (z <= mDepth[i])
                    continue;
                mDepth[i] = z;
                Pixels[i] = (w0 * ca) + (w1 * cb) + (w2 * cc);
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
