using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>Collects vertices and triangles for the built-in shapes.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<uint> _indices = [];

    public uint AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return (uint)(_positions.Count - 1);
    }

    /// <summary>
    /// A grid of <paramref name="us"/> × <paramref name="vs"/> points at origin + u·U + v·V.
    /// U × V must point to the front side so the triangles come out counter-clockwise.
    /// </summary>
    public void AddGrid(Vector3 origin, Vector3 uAxis, Vector3 vAxis, IReadOnlyList<float> us, IReadOnlyList<float> vs,
        Func<Vector3, (Vector3 Position, Vector3 Normal)> shape)
    {
        var first = (uint)_positions.Count;
        float uMin = us[0], uSpan = us[^1] - us[0], vMin = vs[0], vSpan = vs[^1] - vs[0];
        foreach (var v in vs)
        {
            foreach (var u in us)
            {
                var (position, normal) = shape(origin + uAxis * u + vAxis * v);
                AddVertex(position, normal, new Vector2((u - uMin) / uSpan, 1f - (v - vMin) / vSpan));
            }
        }
        var row = (uint)us.Count;
        for (uint j = 0; j + 1 < vs.Count; j++)
        {
            for (uint i = 0; i + 1 < row; i++)
            {
                uint p00 = first + j * row + i, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                AddTriangle(p00, p10, p11);
                AddTriangle(p00, p11, p01);
            }
        }
    }

    /// <summary>
    /// Turns a profile about +Y. Each strip is a list of (radius, height, outward normal in the
    /// radius/height plane) traversed so the outside lies to its right; strips are not joined,
    /// which gives hard edges where they meet.
    /// </summary>
    public void AddLathe(IEnumerable<IReadOnlyList<(float R, float Y, Vector2 N)>> strips, int segments)
    {
        foreach (var strip in strips)
        {
            var first = (uint)_positions.Count;
            for (var p = 0; p < strip.Count; p++)
            {
                var (r, y, n) = strip[p];
                var v = strip.Count == 1 ? 0f : 1f - (float)p / (strip.Count - 1);
                for (var s = 0; s <= segments; s++)
                {
                    var angle = MathF.Tau * s / segments;
                    var (sin, cos) = MathF.SinCos(angle);
                    var normal = new Vector3(n.X * sin, n.Y, n.X * cos);
                    AddVertex(new Vector3(r * sin, y, r * cos), normal == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normal),
                        new Vector2((float)s / segments, v));
                }
            }
            var ring = (uint)(segments + 1);
            for (uint p = 0; p + 1 < strip.Count; p++)
            {
                for (uint s = 0; s < segments; s++)
                {
                    uint a = first + p * ring + s, b = a + 1, c = a + ring, d = c + 1;
                    AddTriangle(a, b, d);
                    AddTriangle(a, d, c);
                }
            }
        }
    }

    public void AddTriangle(uint a, uint b, uint c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public Mesh ToMesh(string name) => new(name)
    {
        Positions = [.. _positions],
        Normals = [.. _normals],
        Uvs = [.. _uvs],
        Indices = [.. _indices],
    };
}
