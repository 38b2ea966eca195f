/*
 * Follows plane detection over simulated time in the room that the session lays out. Each test
 * creates a headless host and a rig, steps the host by seconds, and then compares the manager's
 * tracked planes with the surfaces of the room layout. Discovery times come from the layout, so
 * the steps are computed from them where the order matters. Change events are counted by handlers,
 * which see only what happens after they are attached.
 */
using System.Numerics;
using Lumio.Engine;
using Platform.AR;

namespace Lumio.Client.Tests.AR;

public sealed class PlaneDetectionTests
{
    [Fact]
    public void Planes_are_found_over_time_floor_first_then_table_then_sofa_and_grow()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        var added = new List<string>();
        var updates = 0;
        rig.Planes.PlanesChanged += e =>
        {
            added.AddRange(e.Added.Select(p => p.SurfaceName));
            updates += e.Updated.Count;
        };
        Assert.Equal(["Floor", "Table Top", "Sofa Seat"], rig.Layout.Surfaces.Select(s => s.Name));

        // One frame is 0.02 seconds, which is before the first surface is due.
        host.Step();
        Assert.Empty(rig.Planes.Trackables);

        var floorAt = rig.Surface("Floor").DiscoverAfter;
        // Together with the first frame this ends 0.12 seconds after the floor is due, before the
        // table's turn.
        host.StepSeconds(floorAt + 0.1f);
        Assert.Equal(["Floor"], rig.Planes.Trackables.Select(p => p.SurfaceName));
        // Measured just after discovery, while the outline is still small, as the base for the
        // growth check.
        var early = Area(rig.Plane("Floor"));

        // The time already run was the floor's due time plus 0.12 seconds, so adding the
        // difference ends 0.12 seconds after the sofa seat is due.
        host.StepSeconds(rig.Surface("Sofa Seat").DiscoverAfter - floorAt);
        Assert.Equal(["Floor", "Table Top", "Sofa Seat"], rig.Planes.Trackables.Select(p => p.SurfaceName));
        Assert.Equal(["Floor", "Table Top", "Sofa Seat"], added);
        Assert.True(Area(rig.Plane("Floor")) > early * 2, "the floor plane did not grow");
        Assert.True(updates > 0);

        foreach (var plane in rig.Planes.Trackables)
        {
            var surface = rig.Surface(plane.SurfaceName);
            Assert.Equal(surface.Height, plane.Center.Y, 3);
            Assert.Same(plane, rig.Planes.GetPlane(plane.TrackableId));
            Assert.NotNull(plane.Renderer!.Mesh);
            // The mesh has one triangle per boundary edge. A fan drawn from one of the corners
            // would have two fewer.
            Assert.Equal(plane.Boundary.Count, plane.Renderer.Mesh!.TriangleCount);
        }
        Assert.Equal(3, rig.Planes.Trackables.Select(p => p.TrackableId).Distinct().Count());
        Assert.Null(rig.Planes.GetPlane(new TrackableId(1, 2)));
    }

    [Fact]
    public void Planes_stop_growing_once_they_cover_their_surface()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        // Long enough for the planes to reach full size. The handler is attached afterwards, so
        // the earlier growth isn't counted.
        host.StepSeconds(15f);
        var updates = 0;
        rig.Planes.PlanesChanged += e => updates += e.Added.Count + e.Updated.Count;

        host.StepSeconds(2f);

        Assert.Equal(0, updates);
        foreach (var plane in rig.Planes.Trackables)
        {
            var surface = rig.Surface(plane.SurfaceName);
            // A plane's boundary is relative to the surface's seed point, while the layout's
            // outline is not, so the seed is subtracted before comparing.
            var full = surface.Outline.Select(p => p - surface.Seed);
            Assert.Equal(full, plane.Boundary);
        }
    }

    public static TheoryData<string> Stops => new() { "mode none", "disabled" };

    /// <summary>
    /// Detection can be stopped by its mode or by disabling the manager, and both must behave
    /// alike: no events, no new planes and no growth, but the plane already found stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopped_detection_finds_nothing_new_and_freezes_the_outlines_until_it_runs_again(string stop)
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        // Stops shortly after the floor is found, when it still has room to grow and the other two
        // surfaces are yet to come.
        host.StepSeconds(rig.Surface("Floor").DiscoverAfter + 0.2f);
        var floor = rig.Plane("Floor");

        if (stop == "mode none")
            rig.Planes.DetectionMode = PlaneDetectionMode.None;
        else
            rig.Planes.Enabled = false;
        Assert.False(rig.Planes.IsDetecting);
        // Copied, so the comparison holds even if the plane changes its boundary in place.
        var frozen = floor.Boundary.ToArray();
        var changes = 0;
        rig.Planes.PlanesChanged += _ => changes++;
        // The other tests have all three planes within four seconds, so six would be ample if
        // detection were still running.
        host.StepSeconds(6f);

        Assert.Equal(0, changes);
        Assert.Equal(frozen, floor.Boundary);
        Assert.Single(rig.Planes.Trackables);

        // Sets both switches, whichever one the row turned off, since detection needs both.
        rig.Planes.DetectionMode = PlaneDetectionMode.Horizontal;
        rig.Planes.Enabled = true;
        Assert.True(rig.Planes.IsDetecting);
        host.StepSeconds(3f);
        Assert.Equal(3, rig.Planes.Trackables.Count);
        // The floor plane found before the stop goes on growing from its frozen outline.
        Assert.True(Area(floor) > Area(frozen));
    }

    [Fact]
    public void Detection_mode_none_from_the_start_finds_no_planes_and_casts_hit_nothing()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create(PlaneDetectionMode.None);

        host.StepSeconds(5f);

        Assert.Empty(rig.Planes.Trackables);
        var hits = new List<ARRaycastHit>();
        Assert.False(rig.Raycasts.Raycast(new Lumio.Engine.Rendering.Ray(new Vector3(0, 3, 1), -Vector3.UnitY), hits));
        Assert.Empty(hits);
        // The room itself is there, so the cast missed because no planes are tracked, not because
        // there was nothing to scan.
        Assert.NotNull(rig.Origin.Transform.Find(RoomBuilder.ROOM_OBJECT_NAME));
    }

    [Fact]
    public void Without_a_plane_template_planes_are_tracked_and_cast_against_but_have_no_renderer()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        // Cleared before the first step, so that no plane has been made from the template yet.
        rig.Planes.PlanePrefab = null;

        host.StepSeconds(4f);

        Assert.Equal(3, rig.Planes.Trackables.Count);
        Assert.All(rig.Planes.Trackables, p => Assert.Null(p.Renderer));
        Assert.All(rig.Planes.Trackables, p => Assert.Same(rig.Origin.TrackablesParent, p.Transform.Parent));
        var table = rig.Surface("Table Top");
        var hits = new List<ARRaycastHit>();
        // Seeds are two-dimensional, and their Y is the world's Z. The ray starts at height 3
        // above the table's seed, so the table comes before the floor.
        Assert.True(rig.Raycasts.Raycast(new Lumio.Engine.Rendering.Ray(new Vector3(table.Seed.X, 3, table.Seed.Y), -Vector3.UnitY), hits));
        Assert.Equal("Table Top", rig.Planes.GetPlane(hits[0].TrackableId)!.SurfaceName);
    }

    [Fact]
    public void Every_plane_tints_through_its_own_copy_of_the_template_material()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        var template = rig.Planes.PlanePrefab!.GetComponent<Lumio.Engine.Rendering.MeshRenderer>()!.Material!;
        Assert.Equal(ARRigTemplate.PLANE_COLOR, template.GetColor(Lumio.Engine.Rendering.Material.ColorProperty));
        host.StepSeconds(4f);

        var floor = rig.Plane("Floor").Renderer!.Material!;
        var table = rig.Plane("Table Top").Renderer!.Material!;
        // Fades the floor only. If the planes shared a material, the table or the template would
        // change too.
        floor.SetColor(Lumio.Engine.Rendering.Material.ColorProperty, ARRigTemplate.PLANE_COLOR.WithAlpha(0));

        Assert.Equal(0f, floor.GetColor(Lumio.Engine.Rendering.Material.ColorProperty).A);
        Assert.Equal(ARRigTemplate.PLANE_COLOR, table.Color);
        Assert.Equal(ARRigTemplate.PLANE_COLOR, template.Color);
        Assert.False(floor.HasProperty("_TintColor"));
        // Asking for a property the material lacks throws instead of returning a default colour.
        Assert.Throws<ArgumentException>(() => floor.GetColor("_TintColor"));
    }

    private static float Area(ARPlane plane) => Area(plane.Boundary.ToArray());

    /// <summary>
    /// Shoelace formula: sums the cross products of neighbouring corners, with the modulo joining
    /// the last corner to the first, and halves the result. The unit square (0,0), (1,0), (1,1),
    /// (0,1) gives 0 + 1 + 1 + 0 = 2, so an area of 1. The absolute value makes the winding
    /// direction irrelevant.
    /// </summary>
    private static float Area(Vector2[] polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            Vector2 a = polygon[i], b = polygon[(i + 1) % polygon.Length];
            twice += (a.X * b.Y) - (a.Y * b.X);
        }
        return MathF.Abs(twice) / 2;
    }
}
