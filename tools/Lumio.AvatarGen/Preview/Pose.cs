/*
 * Holds bone rotations keyed by humanoid name and expression weights keyed by target name.
 * PreviewRenderer.Draw calls SkinMatrices once per picture to pose the skeleton, and reads
 * Expressions itself to shift vertices before skinning. A bone or expression without an entry
 * stays at rest.
 */
using System.Numerics;
using Lumio.AvatarGen.Body;

namespace Lumio.AvatarGen.Preview;

/// <summary>Local bone rotations and expression weights for a preview, with the skinned vertices they give.</summary>
internal sealed class Pose
{
    public Dictionary<string, Quaternion> Rotations { get; } = [];

    public Dictionary<string, float> Expressions { get; } = [];

    /// <summary>
    /// One shared instance with writable dictionaries, so a change here would show in every later
    /// use; build a new Pose instead.
    /// </summary>
    public static Pose Rest { get; } = new();

    /// <summary>Arms down, elbows and knees a little bent, head turned: checks the skin weights and a face.</summary>
    public static Pose Relaxed(string expression)
    {
        var p = new Pose();
        p.Rotations["leftUpperArm"] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.15f);
        p.Rotations["rightUpperArm"] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.15f);
        p.Rotations["leftLowerArm"] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        p.Rotations["rightLowerArm"] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        p.Rotations["leftUpperLeg"] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        p.Rotations["leftLowerLeg"] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        p.Rotations["leftIndexProximal"] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
        // The right-hand factor applies first: the head tilts about Z, then turns about Y.
        p.Rotations["head"] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        p.Expressions[expression] = 1;
        return p;
    }

    public static Pose Face(string? expression)
    {
        var p = new Pose();
        if (expression is not null)
            p.Expressions[expression] = 1;
        return p;
    }

    /// <summary>Skinning matrices (inverse bind × posed world) of every bone, row-vector convention.</summary>
    public Matrix4x4[] SkinMatrices(AvatarModel model)
    {
        var bones = model.Skeleton.Bones;
        var world = new Matrix4x4[bones.Count];
        var skin = new Matrix4x4[bones.Count];
        foreach (var bone in bones)
        {
            var r = bone.Humanoid is { } h && Rotations.TryGetValue(h, out var q) ? q : Quaternion.Identity;
            // Rotating before translating turns the bone about its own joint and keeps its offset
            // in the parent's axes.
            var local = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(bone.LocalOffset);
            // Reads the parent's finished matrix, so parents must come earlier in the list;
            // Skeleton.Add numbers them that way.
            world[bone.Index] = bone.Parent is null ? local : local * world[bone.Parent.Index];
            // With no rotations, world is just a move to bone.Position, and the product is the
            // identity.
            skin[bone.Index] = Matrix4x4.CreateTranslation(-bone.Position) * world[bone.Index];
        }
        return skin;
    }
}
