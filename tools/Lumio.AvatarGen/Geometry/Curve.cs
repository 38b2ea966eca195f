/*
 * Evaluates keyed profiles, such as the widths and depths a Loft reads at each ring: the indexer
 * finds the segment around t and blends four neighbouring values.
 */
namespace Lumio.AvatarGen.Geometry;

/// <summary>A smooth value over 0..1 through keys (t, value), Catmull-Rom between keys, flat beyond the ends.</summary>
internal sealed class Curve
{
    private readonly (float T, float V)[] mKeys;

    public Curve(params (float T, float V)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Keys are kept as given, without sorting, so callers must pass them in rising T.
        mKeys = keys;
    }

    public static Curve Constant(float v) => new((0, v));

    public float this[float t]
    {
        get
        {
            var k = mKeys;
            if (k.Length == 1 || t <= k[0].T)
                return k[0].V;
            if (t >= k[^1].T)
                return k[^1].V;
            var i = 0;
            while (t > k[i + 1].T)
                i++;
            // At the ends the missing neighbour is replaced by the end key: with three keys and i
            // = 1, p3 is key 2 again.
            var p0 = k[Math.Max(i - 1, 0)].V;
            var p1 = k[i].V;
            var p2 = k[i + 1].V;
            var p3 = k[Math.Min(i + 2, k.Length - 1)].V;
            var u = (t - k[i].T) / (k[i + 1].T - k[i].T);
            var u2 = u * u;
            var u3 = u2 * u;
            return 0.5f * ((2 * p1) + ((-p0 + p2) * u) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * u2) + ((-p0 + (3 * p1) - (3 * p2) + p3) * u3));
        }
    }
}
