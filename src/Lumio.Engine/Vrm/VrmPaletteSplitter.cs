using System.Numerics;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Cuts a skinned primitive into pieces that one draw can take: at most
/// <see cref="SkinnedMeshRenderer.MaxPaletteBones"/> bones and 65536 vertices each, by whole
/// triangles in their order. Each piece numbers only the bones it uses.
/// </summary>
internal static class VrmPaletteSplitter
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>One piece: its triangles' vertex indices (into the primitive) and the skin joints it uses.</summary>
    public sealed record Piece(int[] Vertices, uint[] Indices, int[] Joints);

    /// <param name="joints">Per vertex four skin joint numbers, with <paramref name="weights"/> (0 where unused).</param>
    public static List<Piece> Split(uint[] indices, int vertexCount, Int4[] joints, Vector4[] weights,
        int maxBones = SkinnedMeshRenderer.MaxPaletteBones, int maxVertices = MaxVertices)
    {
        var pieces = new List<Piece>();
        var jointSlot = new Dictionary<int, int>();
        var vertexSlot = new Dictionary<uint, uint>();
        var vertices = new List<int>();
        var pieceIndices = new List<uint>();
        var fresh = new List<int>(12);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            fresh.Clear();
            var freshVertices = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (!vertexSlot.ContainsKey(v))
                    freshVertices++;
                foreach (var j in Used(joints[v], weights[v]))
                {
                    if (!jointSlot.ContainsKey(j) && !fresh.Contains(j))
                        fresh.Add(j);
                }
            }
            if (jointSlot.Count + fresh.Count > maxBones || vertices.Count + freshVertices > maxVertices)
            {
                pieces.Add(Build(vertices, pieceIndices, jointSlot));
                jointSlot.Clear();
                vertexSlot.Clear();
                vertices.Clear();
                pieceIndices.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (!vertexSlot.TryGetValue(v, out var slot))
                {
                    slot = (uint)vertices.Count;
                    vertexSlot[v] = slot;
                    vertices.Add((int)v);
                    foreach (var j in Used(joints[v], weights[v]))
                        jointSlot.TryAdd(j, jointSlot.Count);
                }
                pieceIndices.Add(slot);
            }
        }
        if (pieceIndices.Count > 0)
            pieces.Add(Build(vertices, pieceIndices, jointSlot));
        return pieces;
    }

    /// <summary>The skin joints a vertex really uses; a vertex with no weight uses its first joint.</summary>
    public static IEnumerable<int> Used(Int4 joints, Vector4 weights)
    {
        var any = false;
        for (var i = 0; i < 4; i++)
        {
            if (weights[i] > 0f)
            {
                any = true;
                yield return joints[i];
            }
        }
        if (!any)
            yield return joints[0];
    }

    private static Piece Build(List<int> vertices, List<uint> indices, Dictionary<int, int> jointSlot)
    {
        var joints = new int[jointSlot.Count];
        foreach (var (joint, slot) in jointSlot)
            joints[slot] = joint;
        return new Piece([.. vertices], [.. indices], joints);
    }
}

/// <summary>Four joint numbers of one vertex.</summary>
internal readonly record struct Int4(int X, int Y, int Z, int W)
{
    public int this[int i] => i switch { 0 => X, 1 => Y, 2 => Z, _ => W };
}
