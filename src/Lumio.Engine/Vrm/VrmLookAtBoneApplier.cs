using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Turns the eye bones toward the <see cref="VrmLookAtHead"/>'s target after animation, each eye
/// through its own inner/outer range; turned off, the eyes go back to rest.
/// </summary>
public sealed class VrmLookAtBoneApplier : Behaviour
{
    public VrmLookAtHead? Head { get; set; }

    public Transform? LeftEye { get; set; }

    public Transform? RightEye { get; set; }

    /// <summary>Rest local rotations of the eyes.</summary>
    public Quaternion LeftEyeRest { get; set; } = Quaternion.Identity;

    public Quaternion RightEyeRest { get; set; } = Quaternion.Identity;

    /// <summary>Rest world rotations of the eyes relative to the model root.</summary>
    public Quaternion LeftEyeRestWorld { get; set; } = Quaternion.Identity;

    public Quaternion RightEyeRestWorld { get; set; } = Quaternion.Identity;

    public VrmLookAtRange HorizontalInner { get; set; } = VrmLookAtRange.Default;

    public VrmLookAtRange HorizontalOuter { get; set; } = VrmLookAtRange.Default;

    public VrmLookAtRange VerticalDown { get; set; } = VrmLookAtRange.Default;

    public VrmLookAtRange VerticalUp { get; set; } = VrmLookAtRange.Default;

    /// <summary>Turns the eyes now (also done every frame after animation).</summary>
    public void Apply()
    {
        if (Head is not { IsDestroyed: false } head)
            return;
        var (yaw, pitch) = head.GetYawPitch();
        var frame = head.HeadFrame;
        var eyePitch = pitch >= 0f ? VerticalUp.Map(pitch) : -VerticalDown.Map(pitch);
        // Looking to the model's left (yaw > 0) turns the left eye outward and the right eye inward.
        Turn(LeftEye, LeftEyeRestWorld, frame, yaw >= 0f ? HorizontalOuter.Map(yaw) : -HorizontalInner.Map(yaw), eyePitch);
        Turn(RightEye, RightEyeRestWorld, frame, yaw >= 0f ? HorizontalInner.Map(yaw) : -HorizontalOuter.Map(yaw), eyePitch);
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (LeftEye is { IsDestroyed: false } left)
            left.LocalRotation = LeftEyeRest;
        if (RightEye is { IsDestroyed: false } right)
            right.LocalRotation = RightEyeRest;
    }

    private static void Turn(Transform? eye, Quaternion restWorld, Quaternion frame, float yaw, float pitch)
    {
        if (eye is not { IsDestroyed: false })
            return;
        const float toRadians = MathF.PI / 180f;
        // Pitch up is a negative turn about +X when forward is +Z.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * toRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * toRadians);
        eye.Rotation = Quaternion.Normalize(frame * look * restWorld);
    }
}
