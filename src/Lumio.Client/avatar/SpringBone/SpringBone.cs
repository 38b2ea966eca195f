using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>
/// One bone of a swinging chain: its tip (the child's position) is a point mass with stiffness
/// toward the rest direction, drag, a constant force, a fixed length and sphere colliders; the
/// bone turns toward the tip, blended with its animated pose by <see cref="dynamicRatio"/>.
/// </summary>
public class SpringBone : Behaviour
{
    public Transform? child;
    public Vector3 boneAxis = new(-1, 0, 0);
    public float radius = 0.05f;
    public bool isUseEachBoneForceSettings;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public Vector3 springForce = new(0, -0.0001f, 0);
    public SpringCollider?[] colliders = [];
    public bool debug = true;
    public float threshold = 0.01f;
    public float dynamicRatio;
    public float springLength;
    public Quaternion localRotation;
    public Transform? trs;
    public Vector3 currTipPos;
    public Vector3 prevTipPos;
    public Transform? org;

    protected override void Awake()
    {
        trs = Transform;
        localRotation = Transform.LocalRotation;
    }

    protected override void Start()
    {
        if (trs is null || child is null)
            return;
        springLength = Vector3.Distance(trs.Position, child.Position);
        currTipPos = child.Position;
        prevTipPos = child.Position;
    }

    public void SetdynamicRatio(float dr) => dynamicRatio = dr;

    public void UpdateSpring()
    {
        var dt = Time.DeltaTime;
        // Forces are divided by dt² and multiplied back: without time there is no step.
        if (trs is null || !(dt > 0))
            return;
        var sqrDt = dt * dt;

        org = trs;
        trs.LocalRotation = Quaternion.Identity * localRotation;

        var force = Vector3.Transform(boneAxis * stiffnessForce, trs.Rotation) / sqrDt;
        force += (prevTipPos - currTipPos) * dragForce / sqrDt;
        force += springForce / sqrDt;

        var temp = currTipPos;
        currTipPos = (currTipPos - prevTipPos) + currTipPos + (force * sqrDt);
        KeepLength();

        foreach (var collider in colliders)
        {
            if (collider is null || collider.IsDestroyed)
                continue;
            var centre = collider.Transform.Position;
            var reach = radius + collider.radius;
            if (Vector3.Distance(currTipPos, centre) <= reach)
            {
                currTipPos = centre + DirectionMath.SafeNormalize(currTipPos - centre) * reach;
                KeepLength();
            }
        }

        prevTipPos = temp;

        var aimVector = trs.TransformDirection(boneAxis);
        var aimRotation = DirectionMath.FromTo(aimVector, currTipPos - trs.Position);
        var secondaryRotation = aimRotation * trs.Rotation;
        trs.Rotation = Quaternion.Lerp(org.Rotation, secondaryRotation, Math.Clamp(dynamicRatio, 0, 1));
    }

    private void KeepLength()
    {
        var bonePosition = trs!.Position;
        currTipPos = DirectionMath.SafeNormalize(currTipPos - bonePosition) * springLength + bonePosition;
    }
}
