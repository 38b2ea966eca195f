/*
 * Carries the finished parts of one level from the builder to the exporters. The springs and
 * colliders are the builder's own lists seen through read-only interfaces, not copies.
 */
using System.Numerics;
using Lumio.AvatarGen.Geometry;
using Lumio.AvatarGen.Rig;

namespace Lumio.AvatarGen.Body;

/// <summary>One level of one character: skeleton, the body and face meshes, springs and colliders.</summary>
internal sealed class AvatarModel(string name, Look look, Skeleton skeleton, MeshBuilder body, MeshBuilder face, List<SpringChain> springs, List<Collider> colliders, Vector3 lookAtOffset)
{
    public string Name { get; } = name;

    public Look Look { get; } = look;

    public Skeleton Skeleton { get; } = skeleton;

    public MeshBuilder Body { get; } = body;

    public MeshBuilder Face { get; } = face;

    public IReadOnlyList<SpringChain> Springs { get; } = springs;

    public IReadOnlyList<Collider> Colliders { get; } = colliders;

    public Vector3 LookAtOffset { get; } = lookAtOffset;

    /// <summary>
    /// Summed anew on each read, so it follows later additions to either mesh; the budget search
    /// relies on it.
    /// </summary>
    public int TriangleCount => Body.TriangleCount + Face.TriangleCount;
}
