using System.Numerics;

namespace Platform.AR;

/// <summary>A position and a rotation, as ray cast hits report them.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}
