using System.Numerics;

namespace Lumio.AvatarGen.Geometry;

/// <summary>
/// The head as an implicit surface: an ellipsoid whose lower half narrows to a soft jaw and puffs out
/// at the cheeks. Face features, hair and the head mesh all sit on this one surface.
/// </summary>
internal sealed class HeadShape(Vector3 centre, float halfWidth, float halfHeight, float halfDepth, float jaw, float cheek)
{
    public Vector3 Centre { get; } = centre;

    public float HalfWidth { get; } = halfWidth;

    public float HalfHeight { get; } = halfHeight;

    public float HalfDepth { get; } = halfDepth;

    public float Value(Vector3 p)
    {
        var d = p - Centre;
        var yn = d.Y / HalfHeight;
        var below = MathF.Max(0, -yn);
        var cheekPuff = 1 + (cheek * MathF.Exp(-MathF.Pow((yn + 0.3f) / 0.32f, 2)));
        var ax = HalfWidth * (1 - (jaw * below * below)) * cheekPuff;
        var cz = HalfDepth * (1 - (0.22f * below * below)) * (1 + (0.05f * below));
        return ((d.X / ax) * (d.X / ax)) + (yn * yn) + ((d.Z / cz) * (d.Z / cz)) - 1;
    }

    public Vector3 Normal(Vector3 p)
    {
        const float h = 0.0005f;
        var g = new Vector3(
            Value(p + new Vector3(h, 0, 0)) - Value(p - new Vector3(h, 0, 0)),
            Value(p + new Vector3(0, h, 0)) - Value(p - new Vector3(0, h, 0)),
            Value(p + new Vector3(0, 0, h)) - Value(p - new Vector3(0, 0, h)));
        return Vector3.Normalize(g);
    }

    /// <summary>The surface point in direction <paramref name="dir"/> from the centre.</summary>
    public Vector3 Along(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float lo = 0, hi = 2 * MathF.Max(HalfWidth, MathF.Max(HalfHeight, HalfDepth));
        for (var i = 0; i < 24; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (Value(Centre + (dir * mid)) < 0)
                lo = mid;
            else
                hi = mid;
        }
        return Centre + (dir * (0.5f * (lo + hi)));
    }

    /// <summary>The front surface point at model-space (x, y), as seen from straight ahead.</summary>
    public Vector3 Front(float x, float y)
    {
        float lo = Centre.Z, hi = Centre.Z + (2 * HalfDepth);
        for (var i = 0; i < 24; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (Value(new Vector3(x, y, mid)) < 0)
                lo = mid;
            else
                hi = mid;
        }
        return new Vector3(x, y, 0.5f * (lo + hi));
    }

    /// <summary>Direction from the top (theta 0) down to the chin (pi), azimuth 0 at the front, pi/2 at the left (+X).</summary>
    public static Vector3 Direction(float theta, float azimuth)
        => new(MathF.Sin(theta) * MathF.Sin(azimuth), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(azimuth));

    public Part Mesh(int rings, int segs, Material m)
    {
        var part = new Part();
        var top = part.Add(Along(Vector3.UnitY));
        var normals = new List<Vector3> { Vector3.UnitY };
        for (var i = 1; i < rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j < segs; j++)
            {
                var p = Along(Direction(theta, MathF.Tau * j / segs));
                part.Add(p);
                normals.Add(Normal(p));
            }
        }
        var bottom = part.Add(Along(-Vector3.UnitY));
        normals.Add(-Vector3.UnitY);
        Sphere(part, top, 1, rings - 1, segs, bottom, m);
        part.Normals = [.. normals];
        part.FaceOutwards(_ => Centre);
        return part;
    }

    /// <summary>Triangles of a pole-ring-...-ring-pole grid; rings start at <paramref name="first"/>.</summary>
    public static void Sphere(Part part, int top, int first, int ringCount, int segs, int bottom, Material m)
    {
        for (var j = 0; j < segs; j++)
            part.Triangles.Add((top, first + j, first + ((j + 1) % segs), m));
        for (var r = 0; r + 1 < ringCount; r++)
        {
            var a = first + (r * segs);
            var b = a + segs;
            for (var j = 0; j < segs; j++)
            {
                var j1 = (j + 1) % segs;
                part.Quad(a + j, b + j, b + j1, a + j1, m);
            }
        }
        if (bottom < 0)
            return;
        var last = first + ((ringCount - 1) * segs);
        for (var j = 0; j < segs; j++)
            part.Triangles.Add((bottom, last + ((j + 1) % segs), last + j, m));
    }
}
