/*
 * Converts between degrees and quaternions; angles read back may differ from those put in while
 * giving the same rotation, as (120, 0, 0) returns as about (60, 180, 180).
 */
using System.Numerics;

namespace Lumio.Engine.Objects;

/// <summary>Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Angles in [0, 360), matching <see cref="ToQuaternion"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2 * (y * z - w * x);
        float pitch, yaw, roll;
        // m12 is minus the sine of the pitch. Within about 0.26 degrees of straight up or down,
        // yaw and roll turn about the same axis, so roll is set to 0 and yaw takes the whole turn.
        if (MathF.Abs(m12) < 0.99999f)
        {
            pitch = MathF.Asin(-m12);
            yaw = MathF.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
            roll = MathF.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
        }
        else
        {
            pitch = m12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            yaw = MathF.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
            roll = 0;
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
            d += 360f;
        // Rounding noise must not show as a full turn: -90 gives 270, but -0.0001 becomes 359.9999
        // and then 0.
        return d >= 359.9995f ? 0 : d;
    }
}
