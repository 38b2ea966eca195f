using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Finds the points a polyline can do without: those lying within a tolerance of the straight segment that
/// skips them, so a strip through the rest looks the same and costs fewer triangles.
/// </summary>
public static class StraightRuns
{
    /// <summary>Points one segment may stand in for at most, which bounds the work per point.</summary>
    public const int MaxRun = 8;

    /// <summary>
    /// The next point after <paramref name="from"/> that has to stay: every point in between lies within
    /// <paramref name="tolerance"/> of the straight segment from <paramref name="from"/> to it. The last point always stays.
    /// </summary>
    public static int NextCorner(ReadOnlySpan<Vector3> points, int from, float tolerance)
    {
        var next = from + 1;
        while (next < points.Length - 1 && next - from < MaxRun && IsStraight(points, from, next + 1, tolerance))
            next++;
        return next;
    }

    private static bool IsStraight(ReadOnlySpan<Vector3> points, int from, int to, float tolerance)
    {
        var start = points[from];
        var chord = points[to] - start;
        var length = chord.LengthSquared();
        for (var j = from + 1; j < to; j++)
        {
            var offset = points[j] - start;
            var along = length > 1e-12f ? Math.Clamp(Vector3.Dot(offset, chord) / length, 0, 1) : 0;
            if ((offset - chord * along).LengthSquared() > tolerance * tolerance)
                return false;
        }
        return true;
    }
}
