using System.Numerics;
using Lumio.Engine.Animation;

namespace Lumio.ClipGen;

/// <summary>
/// One key of a procedural clip: bone rotations built from angles about the model's axes at rest
/// (T-pose, +Z forward, +Y up, the character's left +X) and a hips offset in hips heights.
/// </summary>
internal sealed class Pose
{
    public readonly Dictionary<HumanBodyBones, Quaternion> Bones = [];
    public Vector3 Hips;

    /// <summary>Rotation by angles in degrees: first about Z (raise or lower sideways), then X (pitch), then Y (yaw).</summary>
    public static Quaternion Zxy(float z, float x = 0, float y = 0)
        => Axis(Vector3.UnitY, y) * Axis(Vector3.UnitX, x) * Axis(Vector3.UnitZ, z);

    /// <summary>Rotation by angles in degrees: first about Y, then X, then Z (for limbs that bend about their own length).</summary>
    public static Quaternion Yxz(float y, float x = 0, float z = 0)
        => Axis(Vector3.UnitZ, z) * Axis(Vector3.UnitX, x) * Axis(Vector3.UnitY, y);

    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);

    public Pose Set(HumanBodyBones bone, Quaternion rotation)
    {
        Bones[bone] = rotation;
        return this;
    }

    /// <summary>Arms hanging by <paramref name="lower"/>° from the T-pose, swung forward by the given angles, elbows bent.</summary>
    public Pose Arms(float lower, float leftForward, float rightForward, float leftElbow, float rightElbow)
    {
        // Left arm points +X: lowering is about −Z; a hanging arm swings forward about −X.
        Set(HumanBodyBones.LeftUpperArm, Zxy(-lower, -leftForward));
        Set(HumanBodyBones.RightUpperArm, Zxy(lower, -rightForward));
        // In the arm's own frame the forearm bends toward +Z: about −Y on the left, +Y on the right.
        Set(HumanBodyBones.LeftLowerArm, Yxz(-leftElbow));
        Set(HumanBodyBones.RightLowerArm, Yxz(rightElbow));
        return this;
    }

    /// <summary>Thigh forward (degrees), knee bent back, foot toes-up, for one side.</summary>
    public Pose Leg(bool left, float thighForward, float knee, float toesUp)
    {
        Set(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, Zxy(0, -thighForward));
        Set(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, Zxy(0, knee));
        Set(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, Zxy(0, -toesUp));
        return this;
    }
}
