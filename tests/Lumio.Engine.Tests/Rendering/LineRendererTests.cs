/*
 * Tests the point list, bounds and width of a LineRenderer. The tests change one shared component
 * and read it back directly, without stepping the host.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class LineRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run in the order written, so the host already exists when this object is
    /// created.
    /// </summary>
    private readonly LineRenderer _line = new GameObject("Line").AddComponent<LineRenderer>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Points_are_kept_in_order_the_first_goes_first_and_points_that_are_not_finite_are_refused()
    {
        Assert.True(_line.AddPosition(new Vector3(1, 0, 0)));
        Assert.True(_line.AddPosition(new Vector3(2, 0, 0)));
        Assert.False(_line.AddPosition(new Vector3(float.NaN, 0, 0)));
        Assert.False(_line.AddPosition(new Vector3(0, float.PositiveInfinity, 0)));
        Assert.True(_line.AddPosition(new Vector3(3, 0, 0)));
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)], _line.Positions.ToArray());

        _line.RemoveFirst();
        Assert.Equal(new Vector3(2, 0, 0), _line.GetPosition(0));
        _line.Clear();
        Assert.Equal(0, _line.PositionCount);
        // Removing from an empty line does nothing and does not throw.
        _line.RemoveFirst();
        Assert.Equal(0, _line.PositionCount);
    }

    [Fact]
    public void The_bounds_hold_every_point_and_half_the_width_around_it_and_follow_changes()
    {
        _line.Width = 0.5f;
        // Without points the bounds shrink to the transform's position, and the width adds
        // nothing.
        Assert.Equal(new Bounds(_line.Transform.Position, default), _line.WorldBounds);
        _line.AddPosition(new Vector3(1, 2, 3));
        _line.AddPosition(new Vector3(3, 2, -1));

        // The points span (1, 2, -1) to (3, 2, 3), and half the width, 0.25, is added on each
        // side.
        Assert.Equal(new Vector3(0.75f, 1.75f, -1.25f), _line.WorldBounds.Min);
        Assert.Equal(new Vector3(3.25f, 2.25f, 3.25f), _line.WorldBounds.Max);

        // The bounds have just been read, so a stored box must be renewed after the removal and
        // again after the width change.
        _line.RemoveFirst();
        Assert.Equal(new Vector3(2.75f, 1.75f, -1.25f), _line.WorldBounds.Min);
        _line.Width = 0;
        Assert.Equal(new Vector3(3, 2, -1), _line.WorldBounds.Max);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check for values below zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.08f, 0.08f)]
    public void The_width_is_never_negative_nor_unbounded(float given, float kept)
    {
        _line.Width = given;
        Assert.Equal(kept, _line.Width);
    }
}
