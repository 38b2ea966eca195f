using System.Numerics;

namespace Lumio.Engine.Animation;

/// <summary>A humanoid pose: each bone's rotation relative to its rest pose, and the hips offset in hips heights.</summary>
public sealed class HumanPose
{
    public readonly Quaternion[] Rotations = new Quaternion[(int)HumanBodyBones.LastBone];

    public Vector3 HipsOffset;

    public HumanPose()
    {
        Reset();
    }

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> (0 keeps this, 1 takes the other).</summary>
    public void BlendToward(HumanPose other, float t)
    {
        if (t <= 0)
            return;
        if (t >= 1)
        {
            CopyFrom(other);
            return;
        }
        for (var i = 0; i < Rotations.Length; i++)
            Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
        HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }
}
