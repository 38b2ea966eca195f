/*
 * Checks how PropBrushMono turns finger movement into lines, limits and reuses them, and exchanges
 * them with other participants. Some tests swipe through BrushHost, which goes by way of the
 * screen, the camera and Capture; others call OnBeginUse, AddPosition and OnEndUse directly to
 * place exact points. The stream tests write a record from the owner's brush or read one into a
 * copy owned by another actor. A record holds the prop's name, the line id, a point count and then
 * the points, multiplied by ten.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Prop;
using UI;

namespace Lumio.Client.Tests.Prop;

public sealed class BrushTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so brush, camera and UI are not shared between
    /// tests, and Dispose takes them down after each one.
    /// </summary>
    private readonly BrushHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private PropBrushMono Brush => mHost.Brush;

    /// <summary>
    /// Measured from the world point behind screen position (270, 480). The host's camera is not
    /// turned, so shifts in x and y stay at the drawing depth.
    /// </summary>
    private Vector3 Ahead(float x, float y = 0) => mHost.WorldAt(new Vector2(270, 480)) + new Vector3(x, y, 0);

    [Fact]
    public void A_swipe_of_a_third_of_a_unit_at_even_speed_takes_points_just_over_a_tenth_apart()
    {
        mHost.Frame(null);
        // Each step moves 0.005, so a point falls due at the first step beyond 0.1 from the last.
        // That gives points near 0, 0.1, 0.2 and 0.3, and 0.35 is too short for a fifth.
        mHost.Stroke(Ahead(0), Ahead(0.35f), 70);

        var line = Brush.mLinesList.Single();
        Assert.Equal(4, line.PositionCount);
        for (var i = 1; i < line.PositionCount; i++)
            Assert.InRange(Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i)), 0.1f, 0.115f);
        // every point hangs one unit beyond the near plane
        foreach (var point in line.Positions)
            Assert.Equal(mHost.Depth, Vector3.Dot(point - mHost.Camera.Transform.Position, mHost.Camera.Transform.Forward), 3);
        Assert.False(Brush.mUsing);
    }

    [Fact]
    public void The_101st_point_of_a_stroke_drops_its_first_and_the_31st_stroke_reuses_the_oldest_line()
    {
        Brush.OnBeginUse();
        // The bound is inclusive, so one point more than the limit is added and the point with X =
        // 0 falls out.
        for (var i = 0; i <= PropBrushMono.MAX_POSITIONS_COUNT; i++)
            Brush.AddPosition(new Vector3(i, 0, 5));
        var first = Brush.mLine!;
        Assert.Equal(PropBrushMono.MAX_POSITIONS_COUNT, first.PositionCount);
        Assert.Equal(new Vector3(1, 0, 5), first.GetPosition(0));
        Brush.OnEndUse();

        for (var stroke = 2; stroke <= PropBrushMono.MAX_MULTI_LINES_COUNT + 1; stroke++)
        {
            Brush.OnBeginUse();
            Brush.AddPosition(new Vector3(0, stroke, 5));
            Brush.AddPosition(new Vector3(1, stroke, 5));
            Brush.OnEndUse();
        }

        Assert.Equal(PropBrushMono.MAX_MULTI_LINES_COUNT, Brush.mLinesList.Count);
        // The oldest line object is emptied, moved to the end of the list and used again.
        Assert.Same(first, Brush.mLine);
        Assert.Same(first, Brush.mLinesList[^1]);
        Assert.Equal([new Vector3(0, 31, 5), new Vector3(1, 31, 5)], first.Positions.ToArray());
        // The id starts at 1 and rises by one per stroke, even when a line object is reused: 31
        // strokes end at 32.
        Assert.Equal(1 + PropBrushMono.MAX_MULTI_LINES_COUNT + 1, Brush.mLineID);
    }

    /// <summary>
    /// A single point draws no visible line, so the next touch empties that line and takes it over.
    /// Neither the list nor the id grows.
    /// </summary>
    [Fact]
    public void A_line_of_one_point_is_reused_by_the_next_touch_without_a_new_line_id()
    {
        Brush.OnBeginUse();
        Brush.AddPosition(new Vector3(0, 0, 5));
        Brush.OnEndUse();
        var id = Brush.mLineID;
        Brush.OnBeginUse();
        Assert.Single(Brush.mLinesList);
        Assert.Equal(id, Brush.mLineID);
        Assert.Equal(0, Brush.mLine!.PositionCount);
    }

    [Fact]
    public void A_listed_dialog_ends_use_and_drawing_waits_until_every_finger_was_lifted_with_it_closed()
    {
        mHost.Frame(null);
        mHost.Frame(mHost.ScreenOf(Ahead(0)));
        Assert.True(Brush.mUsing);

        LuTools.ShowMessageBox("Leave?", null, null);
        Assert.True(PropBaseMono.IsInputBlackList());
        // The finger is still down here. The open dialog ends the stroke and clears the release
        // flag, and closing the dialog does not set it again. Only the frame without a finger
        // further down lets drawing resume.
        mHost.Frame(mHost.ScreenOf(Ahead(0.2f)));
        Assert.False(Brush.mUsing);
        Assert.False(Brush.mBlackListInputRelease);

        LuTools.CloseMessageBox();
        Assert.False(PropBaseMono.IsInputBlackList());
        var before = Brush.mLine!.PositionCount;
        mHost.Frame(mHost.ScreenOf(Ahead(0.4f)));
        Assert.False(Brush.mUsing);
        Assert.Equal(before, Brush.mLine.PositionCount);

        mHost.Frame(null);
        mHost.Frame(mHost.ScreenOf(Ahead(0.6f)));
        Assert.True(Brush.mUsing);
        // the first stroke had one point only, so the new one takes its line
        Assert.Single(Brush.mLinesList);
        Assert.Equal(Ahead(0.6f), Brush.mLine.GetPosition(0), new Vector3Comparer());
    }

    [Fact]
    public void The_owner_streams_its_points_once_scaled_by_ten_and_a_line_under_two_points_waits()
    {
        Brush.OnBeginUse();
        Brush.AddPosition(new Vector3(0.1f, 0.2f, 0.3f));
        // One point is not yet a line, so the count is 0 and the point is held back. The next
        // write sends it together with the second, and the write after that has nothing new to
        // send.
        Assert.Equal(["8001", 2, 0], BrushHost.Write(Brush));

        Brush.AddPosition(new Vector3(0.5f, 0.2f, 0.3f));
        var record = BrushHost.Write(Brush);
        Assert.Equal(["8001", 2, 2], record[..3]);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)record[3]!, new Vector3Comparer());
        Assert.Equal(new Vector3(5, 2, 3), (Vector3)record[4]!, new Vector3Comparer());
        Assert.Equal(["8001", 2, 0], BrushHost.Write(Brush));
    }

    [Fact]
    public void A_receiving_copy_names_itself_rebuilds_the_line_and_starts_one_line_when_the_id_jumps_from_3_to_5()
    {
        var copy = BrushHost.MakeBrush(mine: false, actor: 7);
        BrushHost.Read(copy, "8001", 3, 2, new Vector3(1, 2, 3), new Vector3(5, 2, 3));
        Assert.Equal("Prop_8001_ActorID7", copy.GameObject.Name);
        Assert.Equal(3, copy.mLineID);
        Assert.Equal([new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.5f, 0.2f, 0.3f)], copy.mLine!.Positions.ToArray(), new Vector3Comparer());

        // Ids 4 and 5 are both new to the copy, but a jump makes one line, not one per missing id.
        // The brush then takes over the received id.
        BrushHost.Read(copy, "8001", 5, 1, new Vector3(9, 9, 9));

        Assert.Equal(2, copy.mLinesList.Count);
        Assert.Equal(5, copy.mLineID);
        Assert.Single(copy.mLine.Positions.ToArray());
        Assert.Empty(copy.mDeltaPositions);
    }

    /// <summary>
    /// A wrong name or id type discards the record. A count larger than what follows yields the
    /// points present, and a value that is not a vector ends the reading, so the good point after
    /// "x" is lost. Points that are not finite or lie too far away are passed over and reading goes
    /// on: NaN, infinity and (2, 2, 2) leave one point.
    /// </summary>
    public static TheoryData<object?[], int> BadRecords => new()
    {
        // a peer's record, and the points of it that reach the line
        { [42, 2, 1, new Vector3(1, 1, 1)], 0 },
        { ["8001", "two", 1, new Vector3(1, 1, 1)], 0 },
        { ["8001", 2, 5, new Vector3(1, 1, 1)], 1 },
        { ["8001", 2, 3, new Vector3(1, 1, 1), "x", new Vector3(2, 2, 2)], 1 },
        { ["8001", 2, int.MaxValue], 0 },
        { ["8001", 2, -4, new Vector3(1, 1, 1)], 0 },
        { ["8001", 2, 3, new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 0, 0), new Vector3(2, 2, 2)], 1 },
        { ["8001", 2, 2, new Vector3(1e6f, 0, 0), new Vector3(-3, 0, 3)], 1 },
        { [], 0 },
        { ["8001"], 0 },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_wrong_record_from_a_peer_is_read_as_far_as_it_is_sound(object?[] record, int points)
    {
        var copy = BrushHost.MakeBrush(mine: false, actor: 7);
        BrushHost.Read(copy, record);
        // A rejected record may leave the copy without any line, which counts as zero points.
        Assert.Equal(points, copy.mLine?.PositionCount ?? 0);
        foreach (var point in copy.mLine?.Positions.ToArray() ?? [])
            Assert.InRange(point.Length(), 0, PropBrushMono.MAX_POINT_DISTANCE);
    }

    [Fact]
    public void Releasing_the_brush_removes_every_stroke()
    {
        for (var i = 0; i < 3; i++)
        {
            Brush.OnBeginUse();
            Brush.AddPosition(new Vector3(0, i, 5));
            Brush.AddPosition(new Vector3(1, i, 5));
            Brush.OnEndUse();
        }
        // The array keeps hold of the lines, because the brush empties its own list when it is
        // destroyed. The step that follows lets the destruction take effect.
        var lines = Brush.mLinesList.ToArray();
        Lumio.Engine.Objects.EngineObject.Destroy(Brush.GameObject);
        mHost.UI.Host.Step();

        Assert.Empty(Brush.mLinesList);
        Assert.Null(Brush.mLine);
        Assert.All(lines, l => Assert.True(l.IsDestroyed));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Closeness within a tolerance allows no useful hash, so a constant keeps the rule that
        /// equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
