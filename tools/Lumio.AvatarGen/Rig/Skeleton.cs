/*
 * Builds the bone list in order, so a bone's Index is its place in Bones and parents precede their
 * children, which Pose.SkinMatrices relies on.
 */
using System.Numerics;

namespace Lumio.AvatarGen.Rig;

internal sealed class Skeleton
{
    private readonly List<Bone> mBones = [];

    public IReadOnlyList<Bone> Bones => mBones;

    public Bone Add(string name, string? humanoid, Bone? parent, Vector3 position)
    {
        var bone = new Bone(mBones.Count, name, humanoid, parent, position);
        mBones.Add(bone);
        // The first child placed away from the parent sets its tail; later children leave it
        // alone.
        if (parent is not null && parent.Tail == parent.Position)
            parent.Tail = position;
        return bone;
    }

    /// <summary>
    /// Throws when no bone has this name.
    /// </summary>
    public Bone Human(string humanoid) => mBones.First(b => b.Humanoid == humanoid);

    /// <summary>A chain of helper joints through <paramref name="points"/>, the first one a child of <paramref name="parent"/>.</summary>
    public Bone[] AddChain(string name, Bone parent, IReadOnlyList<Vector3> points)
    {
        var chain = new Bone[points.Count];
        var at = parent;
        for (var i = 0; i < points.Count; i++)
        {
            at = Add(name + "_" + (i + 1), null, at, points[i]);
            chain[i] = at;
        }
        // The last joint has no child to set its tail, so it extends by half the last step: 0.1
        // after a step of 0.2.
        if (points.Count > 1)
            chain[^1].Tail = points[^1] + ((points[^1] - points[^2]) * 0.5f);
        return chain;
    }
}
