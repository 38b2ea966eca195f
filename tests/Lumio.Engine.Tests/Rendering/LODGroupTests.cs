/*
 * Tests the choice of detail level by size on screen. Group builds three coinciding cubes under
 * one LODGroup, host.Step runs a frame, and the renderers' IsVisible flags show which levels some
 * camera would draw. Each test starts its own host first, because the objects belong to that run.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class LODGroupTests
{
    // Three unit cubes in one place; at 60 degrees the group's relative height is 1 / (1.155 × distance).
    private static (LODGroup Group, MeshRenderer[] Levels) Group(Vector3 at)
    {
        var root = new GameObject("Group");
        root.Transform.Position = at;
        var levels = Enumerable.Range(1, 3).Select(i =>
        {
            var child = new GameObject("LOD" + i);
            child.Transform.SetParent(root.Transform, false);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.CreateCube();
            return renderer;
        }).ToArray();
        var group = root.AddComponent<LODGroup>();
        // Each value is the least relative height at which its level is used: 0.5 and up gives
        // level 0, 0.2 level 1, 0.05 level 2, and below that nothing is shown.
        group.SetLevels([.. levels.Select((r, i) => new LODGroup.Level(new[] { 0.5f, 0.2f, 0.05f }[i], new Renderer[] { r }))]);
        return (group, levels);
    }

    [Theory]
    [InlineData(1.5f, 0)]   // 0.58 of the screen
    [InlineData(3f, 1)]     // 0.29
    [InlineData(10f, 2)]    // 0.087
    [InlineData(30f, -1)]   // 0.029: smaller than the last level
    [InlineData(-1.5f, -1)] // behind the camera: near enough for level 1, but out of view
    public void The_headless_host_shows_only_the_level_the_size_on_screen_calls_for(float distance, int expected)
    {
        using var host = new HeadlessHost();
        new GameObject("Camera").AddComponent<Camera>();
        var (group, levels) = Group(new Vector3(0, 0, distance));

        host.Step();

        // An expected -1 equals no index, so it demands that all three are hidden.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), levels.Select(r => r.IsVisible));
        // Size depends on distance alone: 1.5 units behind the camera still measures 0.58, so
        // CurrentLevel is 0 although the cube is out of view.
        Assert.Equal(distance > 0 ? expected : 0, group.CurrentLevel);
    }

    [Fact]
    public void Each_camera_chooses_its_own_level_and_a_disabled_group_shows_every_level()
    {
        using var host = new HeadlessHost();
        new GameObject("Near").AddComponent<Camera>();
        var far = new GameObject("Far").AddComponent<Camera>();
        // This camera is 10 units from the group and picks level 2 (0.087), while the one at the
        // origin is 3 away and picks level 1 (0.29). IsVisible joins the two results.
        far.Transform.Position = new Vector3(0, 0, -7);
        var (group, levels) = Group(new Vector3(0, 0, 3));

        host.Step();
        Assert.Equal([false, true, true], levels.Select(r => r.IsVisible));

        group.Enabled = false;
        host.Step();
        Assert.All(levels, r => Assert.True(r.IsVisible));
    }

    [Fact]
    public void Thresholds_must_fall_from_level_to_level()
    {
        using var host = new HeadlessHost();
        var group = new GameObject("Group").AddComponent<LODGroup>();
        // The first list rises from 0.2 to 0.5; the second asks for more than the full screen
        // height.
        Assert.Throws<ArgumentException>(() => group.SetLevels([new(0.2f, []), new(0.5f, [])]));
        Assert.Throws<ArgumentException>(() => group.SetLevels([new(1.5f, [])]));
    }
}
