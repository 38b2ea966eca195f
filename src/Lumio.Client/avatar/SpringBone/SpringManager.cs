/*
 * Collects the spring bones below its object in Start and copies its tuning fields into them. The
 * bones work from those copies, so a changed field reaches them only through UpdateParameters or
 * the matching setter. LateUpdate then steps the bones in array order.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace LuAvatars;

/// <summary>Owns the spring bones below a model root: hands them shared tuning and steps them after animation.</summary>
public class SpringManager : Behaviour
{
    public float dynamicRatio = 1;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public SpringBone[] springBones = [];

    protected override void Start()
    {
        InitSprintBones();
        UpdateParameters();
    }

    /// <summary>
    /// Bones found by a later call keep their own tuning until UpdateParameters runs again.
    /// </summary>
    public void InitSprintBones() => springBones = GameObject.GetComponentsInChildren<SpringBone>();

    public void UpdateParameters()
    {
        UpdateParameter_stiffnessForce(stiffnessForce);
        UpdateParameter_dragForce(dragForce);
        UpdateParameter_dynamicRatio(dynamicRatio);
    }

    /// <summary>
    /// Bones with their own force settings are skipped. The manager's field is not changed, so the
    /// next UpdateParameters puts its value back.
    /// </summary>
    public void UpdateParameter_stiffnessForce(float baseValue)
    {
        foreach (var bone in springBones)
        {
            if (bone is not null && !bone.isUseEachBoneForceSettings)
                bone.stiffnessForce = baseValue;
        }
    }

    public void UpdateParameter_dragForce(float baseValue)
    {
        foreach (var bone in springBones)
        {
            if (bone is not null && !bone.isUseEachBoneForceSettings)
                bone.dragForce = baseValue;
        }
    }

    /// <summary>
    /// Unlike stiffness and drag, the ratio also reaches bones with their own force settings.
    /// </summary>
    public void UpdateParameter_dynamicRatio(float baseValue)
    {
        foreach (var bone in springBones)
            bone?.SetdynamicRatio(baseValue);
    }

    public void SetForce(Vector3 force)
    {
        foreach (var bone in springBones)
        {
            if (bone is not null)
                bone.springForce = force;
        }
    }

    protected override void LateUpdate()
    {
        // A frame of no time has no forces to integrate: the bones keep their pose.
        if (dynamicRatio == 0 || !(Time.DeltaTime > 0))
            return;
        foreach (var bone in springBones)
        {
            // The manager's ratio is tested, not the bone's copy, and must exceed the threshold:
            // at 0.01, a ratio of 0.01 skips the bone and 0.02 steps it.
            if (bone is { IsDestroyed: false } && dynamicRatio > bone.threshold)
                bone.UpdateSpring();
        }
    }
}
