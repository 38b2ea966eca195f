using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>One simulated bone of a spring chain: its tip is a point mass pulled back to the rest direction.</summary>
[CopyOnInstantiate]
public sealed class VrmSpringJoint
{
    public Transform? Bone;

    /// <summary>The rest tip in the bone's space (the next joint, or a point past a chain's last bone).</summary>
    public Vector3 TailLocal;

    public Quaternion RestLocalRotation = Quaternion.Identity;

    public float Stiffness = 1f;

    public float GravityPower;

    public Vector3 GravityDirection = -Vector3.UnitY;

    public float DragForce = 0.4f;

    public float HitRadius;

    // Tip state in the chain's centre space (world when there is no centre).
    internal Vector3 CurrentTail;
    internal Vector3 PrevTail;
}
