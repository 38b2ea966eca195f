using System.Numerics;
using Lumio.Engine.Objects;
using Platform.AR;

namespace AR;

public sealed partial class ARMgr
{
    /// <summary>
    /// Moves the viewer's AR space so that its camera stands one unit in front of <paramref name="target"/>, along
    /// the target's forward, turned to face it. Nothing without a target, an origin or its camera.
    /// </summary>
    public void ARSwitchTo(Transform? target)
    {
        if (target is null || target.IsDestroyed || mARSessionOrigin is not { IsDestroyed: false } origin
            || origin.Camera is not { IsDestroyed: false } camera)
            return;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.LocalRotation) with { Y = 0 };
        // a camera looking straight up or down has no horizontal forward: keep the session's own
        var p = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        MakeContentAppearAt(origin, camera.Transform, target, p, r);
    }

    private void MakeContentAppearAt(ARSessionOrigin origin, Transform camera, Transform content, Vector3 p, Quaternion r)
    {
        if (mContentPlacementOffsetTrans is not { IsDestroyed: false })
        {
            origin.MakeContentAppearAt(content, Vector3.Zero);
            mContentPlacementOffsetTrans = origin.Transform.Find(ARSessionOrigin.CONTENT_OFFSET_NAME);
            if (mContentPlacementOffsetTrans is null)
                return;
        }
        var offset = mContentPlacementOffsetTrans;
        var originTrans = origin.Transform;
        originTrans.SetPositionAndRotation(content.Position, content.Rotation);
        offset.LocalPosition = Vector3.Zero;
        offset.LocalRotation = Quaternion.Identity;

        offset.LocalPosition -= camera.LocalPosition;
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, camera.LocalEulerAngles.Y * MathF.PI / 180f);
        originTrans.LocalRotation *= Quaternion.Inverse(y);

        offset.LocalPosition -= p;
        originTrans.LocalRotation *= Quaternion.Inverse(r);
    }
}
