using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

/// <summary>
/// Turns the head toward a point, spreading the turn over the spine bones (body weight) and the
/// neck and head (head weight), limited by the clamp (0 free, 0.5 up to 90°, 1 not at all); the
/// eyes then aim by the eyes weight.
/// </summary>
internal static class LookAtSolver
{
    private static readonly HumanBodyBones[] BodyChain = [HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest];

    /// <summary>Share of the whole turn that a full body weight gives to the spine bones.</summary>
    private const float BodyShare = 0.5f;

    /// <summary>Share of the head part that the neck takes.</summary>
    private const float NeckShare = 0.4f;

    public static void Solve(Transform?[] bones, Animator.Skeleton skeleton, in Animator.LookAtGoal goal)
    {
        if (goal.Weight <= 0 || bones[(int)HumanBodyBones.Head] is not { } head)
            return;
        var headForward = skeleton.ForwardInBone((int)HumanBodyBones.Head);
        var start = Vector3.Transform(headForward, head.Rotation);
        var goalDirection = GoalDirection(start, goal.Position - head.Position, goal);
        if (goalDirection == Vector3.Zero)
            return;

        var bodyFraction = goal.Body * BodyShare;
        var bodyCount = 0;
        foreach (var bone in BodyChain)
        {
            if (bones[(int)bone] is not null)
                bodyCount++;
        }
        var done = 0;
        foreach (var bone in BodyChain)
        {
            if (bones[(int)bone] is not { } t)
                continue;
            done++;
            Aim(t, head, headForward, DirectionMath.TurnToward(start, goalDirection, bodyFraction * done / bodyCount));
        }
        var headFraction = bodyFraction + (1 - bodyFraction) * goal.Head;
        if (bones[(int)HumanBodyBones.Neck] is { } neck)
            Aim(neck, head, headForward, DirectionMath.TurnToward(start, goalDirection, bodyFraction + (headFraction - bodyFraction) * NeckShare));
        // The spine moved the head: aim it from where it is now.
        var final = GoalDirection(start, goal.Position - head.Position, goal);
        if (final != Vector3.Zero)
            Aim(head, head, headForward, DirectionMath.TurnToward(start, final, headFraction));

        if (goal.Eyes > 0)
        {
            AimEye(bones[(int)HumanBodyBones.LeftEye], skeleton, HumanBodyBones.LeftEye, goal);
            AimEye(bones[(int)HumanBodyBones.RightEye], skeleton, HumanBodyBones.RightEye, goal);
        }
    }

    /// <summary>The direction to look along: toward the target, within the clamp around <paramref name="start"/>, by the weight.</summary>
    private static Vector3 GoalDirection(Vector3 start, Vector3 toTarget, in Animator.LookAtGoal goal)
    {
        var direction = DirectionMath.SafeNormalize(toTarget);
        if (direction == Vector3.Zero)
            return Vector3.Zero;
        var angle = DirectionMath.Angle(start, direction);
        var limit = MathF.PI * (1 - goal.Clamp);
        var reach = angle > limit ? limit / angle : 1;
        return DirectionMath.TurnToward(start, direction, reach * goal.Weight);
    }

    /// <summary>Turns <paramref name="bone"/> so that the head's forward points along <paramref name="direction"/>.</summary>
    private static void Aim(Transform bone, Transform head, Vector3 headForward, Vector3 direction)
    {
        var current = Vector3.Transform(headForward, head.Rotation);
        bone.Rotation = DirectionMath.FromTo(current, direction) * bone.Rotation;
    }

    private static void AimEye(Transform? eye, Animator.Skeleton skeleton, HumanBodyBones which, in Animator.LookAtGoal goal)
    {
        if (eye is null)
            return;
        var forward = Vector3.Transform(skeleton.ForwardInBone((int)which), eye.Rotation);
        var look = goal with { Weight = goal.Weight * goal.Eyes };
        var direction = GoalDirection(forward, goal.Position - eye.Position, look);
        if (direction != Vector3.Zero)
            eye.Rotation = DirectionMath.FromTo(forward, direction) * eye.Rotation;
    }
}
