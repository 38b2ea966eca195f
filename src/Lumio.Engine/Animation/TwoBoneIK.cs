using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

/// <summary>
/// Places the end of a limb on a goal by turning its upper and lower bones only (lengths never
/// change); the middle joint bends toward the hint, else toward its animated bend. An
/// unreachable goal stretches the limb straight toward it.
/// </summary>
internal static class TwoBoneIK
{
    public static void SolveLimb(Animator.Skeleton skeleton, AvatarIKGoal which, in Animator.IKGoal goal, in Animator.IKHint hint)
    {
        var (upperBone, lowerBone, endBone) = which switch
        {
            AvatarIKGoal.LeftHand => (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
            AvatarIKGoal.RightHand => (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
            AvatarIKGoal.LeftFoot => (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
            _ => (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
        };
        var bones = skeleton.Bones;
        if (bones[(int)upperBone] is not { } upper || bones[(int)lowerBone] is not { } lower || bones[(int)endBone] is not { } end)
            return;
        if (goal.PositionWeight > 0)
        {
            var arm = which is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand;
            var target = Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight);
            Solve(upper, lower, end, target, PolePosition(skeleton, upper, lower, end, arm, hint));
        }
        // A goal rotation never set (all zero) has no direction to take.
        if (goal.RotationWeight > 0 && goal.Rotation.LengthSquared() > 1e-12f)
            end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
    }

    /// <summary>Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> lies on <paramref name="target"/> (or as near as the limb reaches).</summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var upperLength = Vector3.Distance(a, b);
        var lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-6f || lowerLength < 1e-6f)
            return;
        var toTarget = target - a;
        var direction = DirectionMath.SafeNormalize(toTarget);
        if (direction == Vector3.Zero)
            return;
        var reach = Math.Clamp(toTarget.Length(), Math.Abs(upperLength - lowerLength) + 1e-5f, upperLength + lowerLength - 1e-6f);

        // Bend plane: the pole's offset from the reach line.
        var toPole = pole - a;
        var bend = DirectionMath.SafeNormalize(toPole - direction * Vector3.Dot(toPole, direction));
        if (bend == Vector3.Zero)
            bend = Perpendicular(direction);
        var cosA = Math.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2 * upperLength * reach), -1, 1);
        var sinA = MathF.Sqrt(1 - cosA * cosA);
        var elbow = a + direction * (upperLength * cosA) + bend * (upperLength * sinA);

        upper.Rotation = DirectionMath.FromTo(b - a, elbow - a) * upper.Rotation;
        b = lower.Position;
        c = end.Position;
        lower.Rotation = DirectionMath.FromTo(c - b, a + direction * reach - b) * lower.Rotation;
    }

    /// <summary>The hint blended with the limb's own bend; a straight limb bends arms down and back, legs forward.</summary>
    private static Vector3 PolePosition(Animator.Skeleton skeleton, Transform upper, Transform lower, Transform end, bool arm, in Animator.IKHint hint)
    {
        var a = upper.Position;
        var b = lower.Position;
        var line = DirectionMath.SafeNormalize(end.Position - a);
        var offset = (b - a) - line * Vector3.Dot(b - a, line);
        var length = Vector3.Distance(a, b);
        Vector3 own;
        if (offset.Length() > length * 1e-3f)
        {
            own = b + Vector3.Normalize(offset) * length;
        }
        else
        {
            var forward = skeleton.Root.TransformDirection(skeleton.ModelForward);
            var up = skeleton.Root.Up;
            own = b + (arm ? Vector3.Normalize(-forward - up) : forward) * length;
        }
        return hint.Weight > 0 ? Vector3.Lerp(own, hint.Position, hint.Weight) : own;
    }

    private static Vector3 Perpendicular(Vector3 direction)
    {
        var axis = Vector3.Cross(direction, Vector3.UnitY);
        if (axis.LengthSquared() < 1e-6f)
            axis = Vector3.Cross(direction, Vector3.UnitX);
        return Vector3.Normalize(axis);
    }
}
