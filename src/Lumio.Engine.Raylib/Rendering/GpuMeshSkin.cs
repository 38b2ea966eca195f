using Lumio.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// The skin attributes of an uploaded mesh: four bone numbers and weights per vertex. The
/// palette is not part of the upload; each draw passes its own, so one upload serves every
/// instance of a model.
/// </summary>
internal static unsafe class GpuMeshSkin
{
    /// <exception cref="InvalidOperationException">A skinned mesh needs more than one 16-bit part or has broken skin data.</exception>
    public static void Check(Mesh mesh, int parts)
    {
        if (!mesh.IsSkinned)
            return;
        mesh.ValidateSkin();
        if (parts > 1)
            throw new InvalidOperationException($"skinned mesh \"{mesh.Name}\": {mesh.Positions.Length} vertices are more than one draw takes");
    }

    /// <summary>Adds the bone attributes of a skinned <paramref name="source"/> (one part) before upload; raylib frees them with the mesh.</summary>
    public static void Fill(ref RlMesh mesh, Mesh source)
    {
        if (!source.IsSkinned)
            return;
        var weights = source.BoneWeights;
        mesh.BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(weights.Length * 4));
        mesh.BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(weights.Length * 4 * sizeof(float)));
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            mesh.BoneIds[i * 4] = w.Bone0;
            mesh.BoneIds[i * 4 + 1] = w.Bone1;
            mesh.BoneIds[i * 4 + 2] = w.Bone2;
            mesh.BoneIds[i * 4 + 3] = w.Bone3;
            mesh.BoneWeights[i * 4] = w.Weights.X;
            mesh.BoneWeights[i * 4 + 1] = w.Weights.Y;
            mesh.BoneWeights[i * 4 + 2] = w.Weights.Z;
            mesh.BoneWeights[i * 4 + 3] = w.Weights.W;
        }
        mesh.BoneCount = source.BindPoses.Length;
    }
}
