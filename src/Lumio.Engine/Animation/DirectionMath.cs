using System.Numerics;

namespace Lumio.Engine.Animation;

/// <summary>Rotations between directions, shared by the IK solvers.</summary>
public static class DirectionMath
{
    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
            return Quaternion.Identity;
        var dot = Vector3.Dot(a, b);
        if (dot >= 1 - 1e-7f)
            return Quaternion.Identity;
        if (dot <= -1 + 1e-7f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }

    /// <summary>Direction <paramref name="from"/> turned toward <paramref name="to"/> by the fraction <paramref name="t"/> of the angle between them.</summary>
    public static Vector3 TurnToward(Vector3 from, Vector3 to, float t)
    {
        if (t <= 0)
            return from;
        return Vector3.Transform(from, Quaternion.Slerp(Quaternion.Identity, FromTo(from, to), Math.Min(t, 1)));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        a = SafeNormalize(a);
        b = SafeNormalize(b);
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1));
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-9f ? v / length : Vector3.Zero;
    }
}
