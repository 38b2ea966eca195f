/*
 * Builds stock meshes in two ways: boxes and planes lay flat grids through MeshBuilder.AddGrid,
 * while round shapes describe a profile of radius, height and normal that AddLathe turns about +Y.
 * Each call fills its own MeshBuilder and returns a new Mesh, so editing one result leaves other
 * shapes alone. Segment counts that are too low are raised, not rejected. Winding depends on
 * orientation: U × V must equal a grid's normal, and a profile must keep the outside on its right,
 * or the triangles face inward.
 */
using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>Built-in shapes, centred on the origin, with normals and uvs.</summary>
public sealed partial class Mesh
{
    public static Mesh CreateCube(float size = 1f) => CreateBox(new Vector3(size));

    /// <summary>A box; a positive <paramref name="cornerRadius"/> rounds its edges and corners.</summary>
    public static Mesh CreateBox(Vector3 size, float cornerRadius = 0f, int cornerSegments = 4)
    {
        var half = size * 0.5f;
        // Capped at the smallest half extent so that inner stays at or above zero, as the clamp
        // below needs. A box of (1, 2, 2) with radius 0.8 gets 0.5, leaving inner at (0, 0.5,
        // 0.5).
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        cornerSegments = radius > 0 ? Math.Max(1, cornerSegments) : 0;
        var builder = new MeshBuilder();
        foreach (var (normal, u, v) in BoxFaces)
        {
            // The dot product with the absolute axis picks the half extent along it, so U = -Z
            // yields half.Z.
            var us = EdgeSamples(Vector3.Dot(Vector3.Abs(u), half), radius, cornerSegments);
            var vs = EdgeSamples(Vector3.Dot(Vector3.Abs(v), half), radius, cornerSegments);
            builder.AddGrid(normal * Vector3.Dot(Vector3.Abs(normal), half), u, v, us, vs, point =>
            {
                if (radius <= 0)
                    return (point, normal);
                // The nearest point of the inner box, pushed out by the radius, gives the rounded
                // surface. Mid-face points stay where they were with the face's normal; those near
                // an edge or corner bend onto a cylinder or sphere.
                var core = Vector3.Clamp(point, -inner, inner);
                var offset = point - core;
                var n = offset == Vector3.Zero ? normal : Vector3.Normalize(offset);
                return (core + n * radius, n);
            });
        }
        return builder.ToMesh(radius > 0 ? "RoundedBox" : "Box");
    }

    /// <summary>A flat grid on the XZ plane facing +Y.</summary>
    public static Mesh CreatePlane(float width = 1f, float depth = 1f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var builder = new MeshBuilder();
        builder.AddGrid(Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Steps(width, segments), Steps(depth, segments),
            point => (point, Vector3.UnitY));
        return builder.ToMesh("Plane");
    }

    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        // Two rings are the least that put a row between the poles: heights -radius, 0 and
        // +radius, from bottom to top.
        rings = Math.Max(2, rings);
        var strip = new List<(float, float, Vector2)>(rings + 1);
        for (var i = 0; i <= rings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * i / rings);
            strip.Add((radius * sin, -radius * cos, new Vector2(sin, -cos)));
        }
        return Lathe("Sphere", segments, strip);
    }

    /// <summary>An upright cylinder with flat caps; <paramref name="topRadius"/> 0 makes a cone.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 1f, int segments = 24, float? topRadius = null)
    {
        float top = topRadius ?? radius, y = height * 0.5f;
        // Perpendicular to the side line (top - radius, height) in the radius/height plane. Radius
        // 0.5, height 1 and top 0 give about (0.89, 0.45), tilted upwards; equal radii give (1,
        // 0).
        var slope = Vector2.Normalize(new Vector2(height, radius - top));
        var strips = new List<IReadOnlyList<(float, float, Vector2)>>
        {
            // The rim points appear again in the side strip with another normal, which keeps the
            // edge between cap and side sharp.
            new[] { (0f, -y, -Vector2.UnitY), (radius, -y, -Vector2.UnitY) },
            new[] { (radius, -y, slope), (top, y, slope) },
        };
        if (top > 0)
            strips.Add(new[] { (top, y, Vector2.UnitY), (0f, y, Vector2.UnitY) });
        return LatheStrips(top > 0 ? "Cylinder" : "Cone", segments, strips);
    }

    /// <summary>An upright capsule; <paramref name="height"/> is the total, caps included.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        capRings = Math.Max(1, capRings);
        // Half the length of the straight wall. A height below twice the radius gives 0, so the
        // result is a full sphere taller than asked.
        var straight = MathF.Max(0f, height * 0.5f - radius);
        var strip = new List<(float, float, Vector2)>();
        for (var i = 0; i <= capRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * 0.5f * i / capRings);
            strip.Add((radius * sin, -straight - radius * cos, new Vector2(sin, -cos)));
        }
        // Starts at the same radius and normal as the lower cap's last point, so the band between
        // the two is the straight wall and shading runs smoothly across it.
        for (var i = 0; i <= capRings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * 0.5f * i / capRings);
            strip.Add((radius * cos, straight + radius * sin, new Vector2(cos, sin)));
        }
        return Lathe("Capsule", segments, strip);
    }

    /// <summary>A ring about +Y: <paramref name="radius"/> to the tube's centre line.</summary>
    public static Mesh CreateTorus(float radius = 0.5f, float tubeRadius = 0.2f, int segments = 32, int tubeSegments = 16)
    {
        tubeSegments = Math.Max(3, tubeSegments);
        var strip = new List<(float, float, Vector2)>(tubeSegments + 1);
        // The last point repeats the first, closing the tube while giving the texture seam its own
        // coordinates.
        for (var i = 0; i <= tubeSegments; i++)
        {
            // Starts on the inner side and runs down, out and over, so the outside stays on the right.
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / tubeSegments);
            var n = new Vector2(-cos, -sin);
            strip.Add((radius + tubeRadius * n.X, tubeRadius * n.Y, n));
        }
        return Lathe("Torus", segments, strip);
    }

    /// <summary>
    /// V is +Y on the four side faces, so textures stand upright there.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    private static Mesh Lathe(string name, int segments, IReadOnlyList<(float, float, Vector2)> strip) =>
        LatheStrips(name, segments, [strip]);

    private static Mesh LatheStrips(string name, int segments, IEnumerable<IReadOnlyList<(float, float, Vector2)>> strips)
    {
        var builder = new MeshBuilder();
        builder.AddLathe(strips, Math.Max(3, segments));
        return builder.ToMesh(name);
    }

    /// <summary>
    /// Returns segments + 1 evenly spaced values centred on zero: length 2 in 4 segments gives -1,
    /// -0.5, 0, 0.5, 1.
    /// </summary>
    private static float[] Steps(float length, int segments)
    {
        var steps = new float[segments + 1];
        for (var i = 0; i <= segments; i++)
            steps[i] = length * ((float)i / segments - 0.5f);
        return steps;
    }

    // Points along one box edge: flat across the middle, denser where the corner bends.
    private static float[] EdgeSamples(float half, float radius, int cornerSegments)
    {
        // Zero segments means a sharp box, for which the two ends are enough.
        if (cornerSegments == 0)
            return [-half, half];
        var inner = half - radius;
        var samples = new List<float>(2 * cornerSegments + 2);
        for (var k = 0; k <= cornerSegments; k++)
            samples.Add(-inner - radius * MathF.Cos(MathF.PI * 0.5f * k / cornerSegments));
        for (var k = 0; k <= cornerSegments; k++)
        {
            var s = inner + radius * MathF.Sin(MathF.PI * 0.5f * k / cornerSegments);
            // Keeps the samples strictly rising. When the radius equals half, both bends meet at 0
            // and the repeated middle sample is dropped, avoiding a strip of zero-width triangles.
            if (s > samples[^1])
                samples.Add(s);
        }
        return [.. samples];
    }
}
