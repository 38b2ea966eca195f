/*
 * Compares two stream records element by element: the array overload checks lengths, then hands
 * each pair to the private overload, which calls back into it for nested arrays. Exact mode wants
 * equal vectors, quaternions and floats; otherwise a difference up to and including the configured
 * precision counts as the same. Neither input is changed.
 */
using System.Numerics;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Client;

/// <summary>Decides whether a stream record differs from the last one sent, within the precision settings.</summary>
internal static class StreamValues
{
    public static bool Same(object?[] a, object?[] b, bool exact, AppSettings settings)
    {
        if (a.Length != b.Length)
            return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!Same(a[i], b[i], exact, settings))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Values of differing types fall through to Equals, so int 1 and float 1 differ. For tables,
    /// equal counts plus every key of x found in y prove that the key sets match.
    /// </summary>
    private static bool Same(object? a, object? b, bool exact, AppSettings settings) => (a, b) switch
    {
        (null, null) => true,
        (Vector3 x, Vector3 y) => exact ? x == y : Vector3.Distance(x, y) <= settings.PrecisionForVectorSynchronization,
        (Quaternion x, Quaternion y) => exact ? x == y : AngleDegrees(x, y) <= settings.PrecisionForQuaternionSynchronization,
        (float x, float y) => exact ? x.Equals(y) : MathF.Abs(x - y) <= settings.PrecisionForFloatSynchronization,
        (object?[] x, object?[] y) => Same(x, y, exact, settings),
        (NetTable x, NetTable y) => x.Count == y.Count && x.All(kv => y.TryGetValue(kv.Key, out var v) && Same(kv.Value, v, exact, settings)),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A near-zero quaternion has no usable direction to normalize, so it counts as 180 degrees
        // from anything but its equal.
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f)
            return a == b ? 0f : 180f;
        // q and -q are the same rotation, hence the absolute dot; the cap at 1 keeps rounding from
        // making Acos return NaN. A dot of 0.7071 gives 2 x 45 = 90 degrees.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
