using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Where a VRM model looks: a world point seen from between the eyes (the head bone plus an
/// offset), as yaw and pitch in degrees in the head's frame (yaw &gt; 0 toward the model's left,
/// pitch &gt; 0 up). No target means straight ahead. Appliers turn that into eye motion.
/// </summary>
public sealed class VrmLookAtHead : Behaviour
{
    private Vector3 _target;

    public Transform? Head { get; set; }

    /// <summary>From the head bone to between the eyes, in the model's rest frame.</summary>
    public Vector3 OffsetFromHead { get; set; }

    /// <summary>The head's rest world rotation relative to the model root; its current rotation times the inverse of this is the head's frame.</summary>
    public Quaternion HeadRestRotation { get; set; } = Quaternion.Identity;

    public bool HasTarget { get; private set; }

    /// <summary>Looks at <paramref name="worldPosition"/> until told otherwise.</summary>
    public void LookAt(Vector3 worldPosition)
    {
        if (!float.IsFinite(worldPosition.X) || !float.IsFinite(worldPosition.Y) || !float.IsFinite(worldPosition.Z))
            return;
        _target = worldPosition;
        HasTarget = true;
    }

    public void ClearTarget() => HasTarget = false;

    /// <summary>The head's frame now: the model root's orientation carried by the head's motion.</summary>
    public Quaternion HeadFrame => Head is { IsDestroyed: false } head
        ? Quaternion.Normalize(head.Rotation * Quaternion.Inverse(HeadRestRotation))
        : Transform.Rotation;

    public Vector3 EyePosition => Head is { IsDestroyed: false } head
        ? head.Position + Vector3.Transform(OffsetFromHead * head.LossyScale, HeadFrame)
        : Transform.Position;

    /// <summary>Yaw and pitch of the target in degrees, computed from the current pose; zero without a target.</summary>
    public (float Yaw, float Pitch) GetYawPitch()
    {
        if (!HasTarget)
            return (0f, 0f);
        var local = Vector3.Transform(_target - EyePosition, Quaternion.Inverse(HeadFrame));
        if (local.LengthSquared() < 1e-12f)
            return (0f, 0f);
        var yaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        var pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * (180f / MathF.PI);
        return (yaw, pitch);
    }
}
