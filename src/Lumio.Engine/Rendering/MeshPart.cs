using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>
/// A piece of a mesh small enough for 16-bit indices, which is all some GPU paths take.
/// Empty attribute arrays mean the mesh has none.
/// </summary>
internal sealed record MeshPart(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Color[] Colors, ushort[] Indices)
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Splits by whole triangles; a mesh that already fits comes back as one part sharing its
    /// arrays. Parts always carry normals (computed when the mesh has none).
    /// </summary>
    public static IReadOnlyList<MeshPart> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        mesh.Validate();
        var normals = mesh.Normals.Length > 0 ? mesh.Normals : mesh.ComputeNormals();
        if (mesh.Positions.Length <= maxVertices)
        {
            var indices = new ushort[mesh.Indices.Length];
            for (var i = 0; i < indices.Length; i++)
                indices[i] = (ushort)mesh.Indices[i];
            return [new MeshPart(mesh.Positions, normals, mesh.Uvs, mesh.Colors, indices)];
        }

        var parts = new List<MeshPart>();
        var local = new int[mesh.Positions.Length];
        var owner = new int[mesh.Positions.Length];
        var used = new List<uint>();
        var partIndices = new List<ushort>();
        var partNumber = 1;
        var source = mesh.Indices;
        for (var t = 0; t < source.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
                fresh += owner[source[t + k]] == partNumber ? 0 : 1;
            if (used.Count + fresh > maxVertices)
            {
                parts.Add(Build(mesh, normals, used, partIndices));
                used.Clear();
                partIndices.Clear();
                partNumber++;
            }
            for (var k = 0; k < 3; k++)
            {
                var vertex = source[t + k];
                if (owner[vertex] != partNumber)
                {
                    owner[vertex] = partNumber;
                    local[vertex] = used.Count;
                    used.Add(vertex);
                }
                partIndices.Add((ushort)local[vertex]);
            }
        }
        if (partIndices.Count > 0)
            parts.Add(Build(mesh, normals, used, partIndices));
        return parts;
    }

    private static MeshPart Build(Mesh mesh, Vector3[] normals, List<uint> used, List<ushort> indices) => new(
        Pick(mesh.Positions, used), Pick(normals, used), Pick(mesh.Uvs, used), Pick(mesh.Colors, used), [.. indices]);

    private static T[] Pick<T>(T[] source, List<uint> used)
    {
        if (source.Length == 0)
            return [];
        var picked = new T[used.Count];
        for (var i = 0; i < picked.Length; i++)
            picked[i] = source[used[i]];
        return picked;
    }
}
