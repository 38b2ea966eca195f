using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Vrm;

/// <summary>
/// A set of spring chains (hair, ears, skirt) simulated every frame after animation: each tip
/// keeps its inertia less drag, is pulled back toward the rest direction by the stiffness and
/// down by gravity, keeps its length and stays out of the colliders; then its bone turns toward
/// it. A frame time of 0 adds no motion. Off, the bones keep the animated pose; on again, the
/// tips start from where the bones are.
/// </summary>
public sealed class VrmSpringBone : Behaviour
{
    /// <summary>Farther than this in one frame is a jump (re-placing the model), not motion.</summary>
    public const float TeleportDistance = 1f;

    private bool _needsReset = true;
    private Vector3 _lastPosition;

    public string Comment { get; set; } = "";

    /// <summary>Parents before children.</summary>
    public VrmSpringJoint[] Joints { get; set; } = [];

    public VrmSpringBoneCollider[] Colliders { get; set; } = [];

    /// <summary>Tips move in this transform's space, so the chain does not trail when it moves; null is world space.</summary>
    public Transform? Center { get; set; }

    protected override void OnEnable() => _needsReset = true;

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Puts every tip where its bone's animated pose puts it, at rest.</summary>
    public void ResetTips()
    {
        foreach (var joint in Joints)
        {
            if (joint.Bone is not { IsDestroyed: false } bone)
                continue;
            var tail = ToCenter(bone.TransformPoint(joint.TailLocal));
            joint.CurrentTail = tail;
            joint.PrevTail = tail;
        }
        _lastPosition = Transform.Position;
        _needsReset = false;
    }

    /// <summary>One simulation step of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (_needsReset || Vector3.Distance(Transform.Position, _lastPosition) > TeleportDistance)
            ResetTips();
        _lastPosition = Transform.Position;
        var dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        foreach (var joint in Joints)
        {
            if (joint.Bone is { IsDestroyed: false } bone)
                StepJoint(joint, bone, dt);
        }
    }

    private void StepJoint(VrmSpringJoint joint, Transform bone, float dt)
    {
        var parentRotation = bone.Parent?.Rotation ?? Quaternion.Identity;
        var restRotation = Quaternion.Normalize(parentRotation * joint.RestLocalRotation);
        var axisLength = joint.TailLocal.Length();
        if (axisLength < 1e-6f)
            return;
        var restAxis = Vector3.Transform(joint.TailLocal / axisLength, restRotation);
        var position = bone.Position;
        var length = axisLength * bone.LossyScale.X;

        var current = FromCenter(joint.CurrentTail);
        var next = current;
        if (dt > 0f)
        {
            var previous = FromCenter(joint.PrevTail);
            var drag = Math.Clamp(joint.DragForce, 0f, 1f);
            next = current + (current - previous) * (1f - drag)
                + restAxis * (joint.Stiffness * dt)
                + joint.GravityDirection * (joint.GravityPower * dt);
        }
        next = KeepLength(next, position, length, restAxis);
        // A frame without time only re-aims the bones at their tips.
        foreach (var collider in dt > 0f ? Colliders : [])
        {
            if (collider is not { IsDestroyed: false, IsActiveAndEnabled: true })
                continue;
            var pushed = collider.PushOut(next, joint.HitRadius * bone.LossyScale.X);
            if (pushed != next)
                next = KeepLength(pushed, position, length, restAxis);
        }
        if (dt > 0f)
        {
            joint.PrevTail = joint.CurrentTail;
            joint.CurrentTail = ToCenter(next);
        }
        bone.Rotation = Quaternion.Normalize(FromTo(restAxis, Vector3.Normalize(next - position)) * restRotation);
    }

    private static Vector3 KeepLength(Vector3 tip, Vector3 position, float length, Vector3 fallbackDirection)
    {
        var offset = tip - position;
        var distance = offset.Length();
        var direction = distance > 1e-7f ? offset / distance : fallbackDirection;
        return position + direction * length;
    }

    /// <summary>The shortest rotation turning unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var side = Vector3.Cross(Vector3.UnitX, from);
            if (side.LengthSquared() < 1e-6f)
                side = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    private Vector3 ToCenter(Vector3 world) => Center is { IsDestroyed: false } c ? c.InverseTransformPoint(world) : world;

    private Vector3 FromCenter(Vector3 local) => Center is { IsDestroyed: false } c ? c.TransformPoint(local) : local;
}
