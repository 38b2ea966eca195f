/*
 * Tests the search for the next point worth keeping along a polyline. NextCorner takes a start
 * index and a tolerance and returns the index to go to next, so a caller can walk the line by
 * feeding results back in.
 */
using System.Numerics;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class StraightRunsTests
{
    private static Vector3[] Along(int count) => [.. Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0))];

    [Fact]
    public void A_straight_line_is_skipped_a_bounded_run_at_a_time_and_always_ends_on_its_last_point()
    {
        var points = Along(20);
        // The whole line is straight, yet one step goes no further than MaxRun; near the end it
        // stops at the last index, 19.
        Assert.Equal(StraightRuns.MaxRun, StraightRuns.NextCorner(points, 0, 0.01f));
        Assert.Equal(19, StraightRuns.NextCorner(points, 16, 0.01f));
        Assert.Equal(19, StraightRuns.NextCorner(points, 18, 0.01f));
    }

    [Fact]
    public void A_corner_stays()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(3, 1, 0), new(3, 2, 0)];
        Assert.Equal(3, StraightRuns.NextCorner(points, 0, 0.01f));
        Assert.Equal(5, StraightRuns.NextCorner(points, 3, 0.01f));
    }

    [Theory]
    [InlineData(0.005f, 4)]
    [InlineData(0.05f, 1)]
    public void A_bump_is_dropped_only_within_the_tolerance(float bump, int next)
    {
        var points = Along(5);
        // With a bump of 0.05, even the line from point 0 to point 2 passes 0.025 from point 1,
        // over the tolerance of 0.01, so the answer is 1.
        points[2].Y = bump;
        Assert.Equal(next, StraightRuns.NextCorner(points, 0, 0.01f));
    }

    [Fact]
    public void Repeated_points_are_dropped()
    {
        Vector3[] points = [Vector3.One, Vector3.One, Vector3.One, new(2, 1, 1)];
        // Equal points give a run no direction, and must be skipped all the same.
        Assert.Equal(3, StraightRuns.NextCorner(points, 0, 0.01f));
    }
}
