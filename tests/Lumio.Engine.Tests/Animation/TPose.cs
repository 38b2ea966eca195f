/*
 * Builds a complete humanoid skeleton as game objects, with an animator and an avatar that maps
 * each bone to its path. Build walks a table of bones, parents and offsets in order, creates one
 * object per entry and records its path, then adds the animator to the root. Tests read bone
 * positions that follow from the table's offsets.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Tests.Animation;

/// <summary>A humanoid skeleton in T-pose (+Z forward, +Y up, the character's left +X) with its animator, built in code.</summary>
internal static class TPose
{
    /// <summary>
    /// Public so that tests can compare solved arms with the exact lengths; upper and lower arm
    /// together reach 0.53.
    /// </summary>
    public const float UpperArm = 0.28f;
    public const float LowerArm = 0.25f;

    /// <summary>
    /// Parents must come before their children, because Build looks up the parent while it walks
    /// the table. Offsets are relative to the parent, so heights add up: the upper arms sit at 0.9
    /// + 0.1 + 0.15 + 0.12 + 0.08 = 1.35.
    /// </summary>
    private static readonly (HumanBodyBones Bone, HumanBodyBones? Parent, Vector3 Offset)[] Layout =
    [
        (HumanBodyBones.Hips, null, new(0, 0.9f, 0)),
        (HumanBodyBones.Spine, HumanBodyBones.Hips, new(0, 0.1f, 0)),
        (HumanBodyBones.Chest, HumanBodyBones.Spine, new(0, 0.15f, 0)),
        (HumanBodyBones.UpperChest, HumanBodyBones.Chest, new(0, 0.12f, 0)),
        (HumanBodyBones.Neck, HumanBodyBones.UpperChest, new(0, 0.12f, 0)),
        (HumanBodyBones.Head, HumanBodyBones.Neck, new(0, 0.1f, 0)),
        (HumanBodyBones.LeftEye, HumanBodyBones.Head, new(0.03f, 0.06f, 0.08f)),
        (HumanBodyBones.RightEye, HumanBodyBones.Head, new(-0.03f, 0.06f, 0.08f)),
        (HumanBodyBones.LeftShoulder, HumanBodyBones.UpperChest, new(0.04f, 0.08f, 0)),
        (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftShoulder, new(0.1f, 0, 0)),
        (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, new(UpperArm, 0, 0)),
        (HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, new(LowerArm, 0, 0)),
        (HumanBodyBones.RightShoulder, HumanBodyBones.UpperChest, new(-0.04f, 0.08f, 0)),
        (HumanBodyBones.RightUpperArm, HumanBodyBones.RightShoulder, new(-0.1f, 0, 0)),
        (HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, new(-UpperArm, 0, 0)),
        (HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, new(-LowerArm, 0, 0)),
        (HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, new(0.09f, -0.05f, 0)),
        (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, new(0, -0.4f, 0)),
        (HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, new(0, -0.4f, 0)),
        (HumanBodyBones.LeftToes, HumanBodyBones.LeftFoot, new(0, -0.04f, 0.12f)),
        (HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, new(-0.09f, -0.05f, 0)),
        (HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, new(0, -0.4f, 0)),
        (HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, new(0, -0.4f, 0)),
        (HumanBodyBones.RightToes, HumanBodyBones.RightFoot, new(0, -0.04f, 0.12f)),
    ];

    /// <summary>Builds the skeleton under a new object named <paramref name="name"/>; the animator has no controller yet.</summary>
    public static GameObject Build(string name, out Animator animator, bool humanoid = true)
    {
        var root = new GameObject(name);
        var objects = new Dictionary<HumanBodyBones, GameObject>();
        var paths = new Dictionary<HumanBodyBones, string>();
        foreach (var (bone, parent, offset) in Layout)
        {
            // A non-humanoid model is made by leaving out the head; the check below then drops the
            // eyes too, as their parent was never created.
            if (!humanoid && bone == HumanBodyBones.Head)
                continue;
            if (parent is { } p && !objects.ContainsKey(p))
                continue;
            var go = new GameObject(bone.ToString());
            // Parented first and positioned after, so the offset is taken relative to the parent.
            // The hips have no parent bone and go directly under the root.
            go.Transform.SetParent(parent is { } q ? objects[q].Transform : root.Transform, false);
            go.Transform.LocalPosition = offset;
            objects[bone] = go;
            // Paths start below the root and use the objects' own names, for example
            // Hips/Spine/Chest, so an object renamed here would no longer match its path.
            paths[bone] = parent is { } r ? paths[r] + "/" + bone : bone.ToString();
        }
        // Added once the whole skeleton exists, and given an avatar that lists only the bones
        // actually built.
        animator = root.AddComponent<Animator>();
        animator.Avatar = new HumanoidAvatar(paths);
        return root;
    }
}
