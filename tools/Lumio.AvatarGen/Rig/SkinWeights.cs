using System.Numerics;

namespace Lumio.AvatarGen.Rig;

/// <summary>Up to four joints with weights that sum to 1.</summary>
internal readonly record struct SkinWeight(int J0, int J1, int J2, int J3, float W0, float W1, float W2, float W3)
{
    public static SkinWeight Single(Bone bone) => new(bone.Index, 0, 0, 0, 1, 0, 0, 0);

    /// <summary>
    /// Weights from the distance to each candidate's segment: w = 1 / (d^p + eps), the strongest four kept
    /// and renormalised. Joints blend smoothly where two segments meet; a higher sharpness narrows the blend.
    /// </summary>
    public static SkinWeight ByDistance(Vector3 p, IReadOnlyList<Bone> candidates, float sharpness = 6f)
    {
        Span<(float W, int J)> all = stackalloc (float, int)[candidates.Count];
        for (var i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            var d = DistanceToSegment(p, b.Position, b.Tail) + 0.002f;
            all[i] = (1f / MathF.Pow(d * 10f, sharpness), b.Index);
        }
        all.Sort((a, b) => b.W != a.W ? b.W.CompareTo(a.W) : a.J.CompareTo(b.J));
        var n = Math.Min(4, all.Length);
        var sum = 0f;
        for (var i = 0; i < n; i++)
            sum += all[i].W;
        Span<float> w = stackalloc float[4];
        Span<int> j = stackalloc int[4];
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var share = all[i].W / sum;
            if (share < 0.02f)
                continue;
            w[kept] = share;
            j[kept] = all[i].J;
            kept++;
        }
        return Normalised(j, w, kept);
    }

    private static SkinWeight Normalised(Span<int> j, Span<float> w, int kept)
    {
        var total = 0f;
        for (var i = 0; i < kept; i++)
            total += w[i];
        for (var i = 0; i < kept; i++)
            w[i] /= total;
        // The first weight takes the rounding rest, so the four add up to 1 in float.
        w[0] = 1f - (w[1] + w[2] + w[3]);
        return new SkinWeight(j[0], j[1], j[2], j[3], w[0], w[1], w[2], w[3]);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
