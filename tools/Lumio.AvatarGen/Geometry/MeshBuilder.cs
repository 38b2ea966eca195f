using System.Numerics;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Geometry;

/// <summary>
/// One skinned mesh being put together part by part. Each part gets its own smooth normals
/// (area-weighted over its shared vertices); triangles carry a material, and the exporter splits
/// them into one primitive per material.
/// </summary>
internal sealed class MeshBuilder(string name, IReadOnlyList<string> targetNames)
{
    public string Name { get; } = name;

    public IReadOnlyList<string> TargetNames { get; } = targetNames;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<SkinWeight> Weights { get; } = [];

    public List<(int A, int B, int C, Material M)> Triangles { get; } = [];

    /// <summary>Per morph target, the offset of every vertex.</summary>
    public List<Vector3>[] Deltas { get; } = [.. targetNames.Select(_ => new List<Vector3>())];

    public int TriangleCount => Triangles.Count;

    /// <summary>Adds a part: <paramref name="tris"/> holds index triples into <paramref name="part"/>.</summary>
    public void Add(Part part, Func<Vector3, SkinWeight> weight, IReadOnlyList<Vector3[]>? deltas = null)
    {
        var first = Positions.Count;
        var normals = part.Normals ?? SmoothNormals(part.Positions, part.Triangles);
        for (var i = 0; i < part.Positions.Count; i++)
        {
            Positions.Add(part.Positions[i]);
            Normals.Add(normals[i]);
            Weights.Add(weight(part.Positions[i]));
            for (var t = 0; t < Deltas.Length; t++)
                Deltas[t].Add(deltas is null ? Vector3.Zero : deltas[t][i]);
        }
        foreach (var (a, b, c, m) in part.Triangles)
            Triangles.Add((a + first, b + first, c + first, m));
    }

    public static Vector3[] SmoothNormals(IReadOnlyList<Vector3> pos, IReadOnlyList<(int A, int B, int C, Material M)> tris)
    {
        var n = new Vector3[pos.Count];
        foreach (var (a, b, c, _) in tris)
        {
            var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
