using System.Numerics;

namespace Lumio.AvatarGen.Geometry;

/// <summary>
/// A swept surface: rings of an oval section (its own width, front and back depth) along a smooth
/// path through control points, with rounded or flat closed ends. Most of a body is made of these.
/// </summary>
internal sealed class Loft
{
    public required Vector3[] Path { get; init; }

    /// <summary>The direction that "front" (the v axis of a section) leans to; must not run along the path.</summary>
    public Vector3 Front { get; init; } = Vector3.UnitZ;

    public required Curve Width { get; init; }

    public Curve? FrontDepth { get; init; }

    public Curve? BackDepth { get; init; }

    public int Rings { get; init; } = 8;

    public int Segments { get; init; } = 12;

    /// <summary>Fraction of the length over which each end rounds off like a half ellipsoid; 0 for a flat end.</summary>
    public float RoundStart { get; init; }

    public float RoundEnd { get; init; }

    public bool CapStart { get; init; } = true;

    public bool CapEnd { get; init; } = true;

    /// <summary>Moves the end pole back along the path (a dished closing, as under a skirt).</summary>
    public float EndPoleLift { get; init; }

    /// <summary>Radius factor at (t, angle); angle 0 is +u, pi/2 the front.</summary>
    public Func<float, float, float>? Bump { get; init; }

    public required Func<float, float, Material> Material { get; init; }

    public Part Build()
    {
        var part = new Part();
        var rings = Math.Max(Rings, 3);
        var segs = Math.Max(Segments, 4);
        var ts = new float[rings];
        for (var i = 0; i < rings; i++)
        {
            var s = i / (float)(rings - 1);
            ts[i] = (0.5f * s) + (0.5f * (0.5f - (0.5f * MathF.Cos(MathF.PI * s))));
        }
        var startPole = CapStart && RoundStart > 0;
        var endPole = CapEnd && RoundEnd > 0;
        var firstRing = startPole ? 1 : 0;
        var lastRing = endPole ? rings - 2 : rings - 1;
        var ringStart = new List<int>();
        var ringCentres = new List<(float T, Vector3 C)>();
        for (var i = firstRing; i <= lastRing; i++)
        {
            var t = ts[i];
            var (c, u, v) = Frame(t);
            ringCentres.Add((t, c));
            var e = EndFactor(t);
            ringStart.Add(part.Positions.Count);
            for (var j = 0; j < segs; j++)
            {
                var a = MathF.Tau * j / segs;
                var bump = Bump?.Invoke(t, a) ?? 1f;
                var sin = MathF.Sin(a);
                var depth = sin >= 0 ? (FrontDepth ?? Width)[t] : (BackDepth ?? FrontDepth ?? Width)[t];
                part.Add(c + (u * (Width[t] * e * bump * MathF.Cos(a))) + (v * (depth * e * bump * sin)));
            }
        }
        for (var r = 0; r + 1 < ringStart.Count; r++)
        {
            var tm = 0.5f * (ringCentres[r].T + ringCentres[r + 1].T);
            for (var j = 0; j < segs; j++)
            {
                var j1 = (j + 1) % segs;
                var m = Material(tm, MathF.Tau * (j + 0.5f) / segs);
                part.Quad(ringStart[r] + j, ringStart[r + 1] + j, ringStart[r + 1] + j1, ringStart[r] + j1, m);
            }
        }
        part.FaceOutwards(p => NearestCentre(ringCentres, p));
        if (CapStart)
            Cap(part, ringStart[0], segs, startPole ? Frame(0).C : ringCentres[0].C, ringCentres[0].T * 0.5f, -Tangent(0));
        if (CapEnd)
        {
            var (c, _, _) = Frame(1);
            var pole = endPole ? c : ringCentres[^1].C;
            pole -= Tangent(1) * EndPoleLift;
            Cap(part, ringStart[^1], segs, pole, (1 + ringCentres[^1].T) * 0.5f, Tangent(1));
        }
        return part;
    }

    /// <summary>Closes a ring with a fan around a pole, each triangle turned to face <paramref name="outwards"/>.</summary>
    private void Cap(Part part, int ring, int segs, Vector3 pole, float t, Vector3 outwards)
    {
        var p = part.Add(pole);
        var pos = part.Positions;
        for (var j = 0; j < segs; j++)
        {
            var j1 = (j + 1) % segs;
            var m = Material(t, MathF.Tau * (j + 0.5f) / segs);
            var facing = Vector3.Dot(Vector3.Cross(pos[ring + j] - pole, pos[ring + j1] - pole), outwards);
            part.Triangles.Add(facing >= 0 ? (p, ring + j, ring + j1, m) : (p, ring + j1, ring + j, m));
        }
    }

    private static Vector3 NearestCentre(List<(float T, Vector3 C)> centres, Vector3 p)
    {
        var best = centres[0].C;
        var bestD = float.MaxValue;
        foreach (var (_, c) in centres)
        {
            var d = Vector3.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    private float EndFactor(float t)
    {
        var e = 1f;
        if (RoundStart > 0 && t < RoundStart)
        {
            var x = 1 - (t / RoundStart);
            e = MathF.Sqrt(MathF.Max(0, 1 - (x * x)));
        }
        if (RoundEnd > 0 && t > 1 - RoundEnd)
        {
            var x = (t - (1 - RoundEnd)) / RoundEnd;
            e = MathF.Min(e, MathF.Sqrt(MathF.Max(0, 1 - (x * x))));
        }
        return e;
    }

    private (Vector3 C, Vector3 U, Vector3 V) Frame(float t)
    {
        var c = Point(t);
        var tan = Tangent(t);
        var v = Vector3.Normalize(Front - (tan * Vector3.Dot(Front, tan)));
        var u = Vector3.Cross(tan, v);
        return (c, u, v);
    }

    private Vector3 Tangent(float t)
    {
        const float h = 0.002f;
        var d = Point(MathF.Min(1, t + h)) - Point(MathF.Max(0, t - h));
        return Vector3.Normalize(d);
    }

    /// <summary>A Catmull-Rom path through the control points, parameterised by chord length.</summary>
    public Vector3 Point(float t)
    {
        var p = Path;
        if (p.Length == 1)
            return p[0];
        Span<float> cum = stackalloc float[p.Length];
        for (var i = 1; i < p.Length; i++)
            cum[i] = cum[i - 1] + Vector3.Distance(p[i], p[i - 1]);
        var s = Math.Clamp(t, 0, 1) * cum[^1];
        var k = 0;
        while (k < p.Length - 2 && s > cum[k + 1])
            k++;
        var u = (s - cum[k]) / MathF.Max(cum[k + 1] - cum[k], 1e-6f);
        var p0 = p[Math.Max(k - 1, 0)];
        var p1 = p[k];
        var p2 = p[k + 1];
        var p3 = p[Math.Min(k + 2, p.Length - 1)];
        if (k == 0)
            p0 = p1 - (p2 - p1);
        if (k + 2 >= p.Length)
            p3 = p2 + (p2 - p1);
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((2 * p1) + ((-p0 + p2) * u) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * u2) + ((-p0 + (3 * p1) - (3 * p2) + p3) * u3));
    }
}
