/*
 * Casts rays at the planes found in a simulated room and checks which are hit, in what order and
 * where. Each test runs the host for 15 seconds first, so that the planes have grown to their full
 * outlines and the edge cases can be measured against the layout. Hits carry only a plane's id,
 * which the tests look up in the plane manager to get the surface name. The helpers at the end
 * turn a described place into a point of the current room.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Platform.AR;

namespace Lumio.Client.Tests.AR;

public sealed class RaycastTests
{
    public static TheoryData<string, string[]> DownwardCasts => new()
    {
        { "above the table", ["Table Top", "Floor"] },
        { "above the sofa seat", ["Sofa Seat", "Floor"] },
        { "beside the table", ["Floor"] },
        { "just inside the table's edge", ["Table Top", "Floor"] },
        { "just outside the table's edge", ["Floor"] },
        { "outside the room", [] },
    };

    /// <summary>
    /// Expected names are listed nearest first, so a raised surface precedes the floor below it. An
    /// empty list also means that the cast must return false.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownwardCasts))]
    public void A_downward_ray_hits_the_planes_under_it_nearest_first(string where, string[] expected)
    {
        using var host = ARRig.Host("raycast-device");
        var rig = ARRig.Create();
        host.StepSeconds(15f);
        var point = PointFor(rig, where);
        // Starts with a leftover entry to show that a cast replaces the list's contents. Without
        // that, the row outside the room would end with one hit instead of none.
        var hits = new List<ARRaycastHit> { default };

        var any = rig.Raycasts.Raycast(new Ray(point + new Vector3(0, 3, 0), -Vector3.UnitY), hits);

        Assert.Equal(expected.Length > 0, any);
        Assert.Equal(expected, hits.Select(h => rig.Planes.GetPlane(h.TrackableId)!.SurfaceName));
        foreach (var hit in hits)
        {
            var surface = rig.Surface(rig.Planes.GetPlane(hit.TrackableId)!.SurfaceName);
            Assert.Equal(surface.Height, hit.Pose.Position.Y, 4);
            Assert.Equal(point.X, hit.Pose.Position.X, 4);
            Assert.Equal(point.Z, hit.Pose.Position.Z, 4);
            // The ray starts 3 above the point, which lies at half the table's height H. A hit on
            // the table is therefore 3 - H/2 away.
            Assert.Equal(point.Y + 3f - surface.Height, hit.Distance, 4);
            Assert.True(Vector3.Distance(Vector3.UnitY, hit.Pose.Up) < 1e-4f);
        }
    }

    [Fact]
    public void Rays_that_miss_every_plane_or_run_along_them_hit_nothing()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        host.StepSeconds(15f);
        var hits = new List<ARRaycastHit>();
        var table = rig.Surface("Table Top");
        var above = new Vector3(table.Seed.X, table.Height + 1, table.Seed.Y);

        Assert.False(rig.Raycasts.Raycast(new Ray(above, Vector3.UnitY), hits));
        // A horizontal ray runs parallel to the planes and never meets them.
        Assert.False(rig.Raycasts.Raycast(new Ray(above, Vector3.UnitX), hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void Planes_move_with_the_origin_and_casts_follow_them()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        host.StepSeconds(15f);
        var table = rig.Surface("Table Top");
        // Moves the origin after detection, so the planes must be cast against at their current
        // world pose. The ray is shifted by the same 10 along X, and the hit must be 0.5 higher
        // than the layout says.
        rig.Origin.Transform.Position = new Vector3(10, 0.5f, 0);
        var hits = new List<ARRaycastHit>();

        rig.Raycasts.Raycast(new Ray(new Vector3(table.Seed.X + 10, 4, table.Seed.Y), -Vector3.UnitY), hits);

        Assert.Equal("Table Top", rig.Planes.GetPlane(hits[0].TrackableId)!.SurfaceName);
        Assert.Equal(table.Height + 0.5f, hits[0].Pose.Position.Y, 4);
    }

    private static Vector3 PointFor(ARRig rig, string where)
    {
        var table = rig.Surface("Table Top");
        var sofa = rig.Surface("Sofa Seat");
        // Vector from the seed to the first corner. Scaling it by 0.97 or 1.06 gives points just
        // inside and just outside the outline on the same line.
        var edge = table.Outline[0] - table.Seed;
        // Goes from the seed past the table's furthest extent along -Z, plus 0.2 of clearance.
        // With a reach of 0.4 the step is -0.6.
        var toward = new Vector2(0, -MaxReach(table, new Vector2(0, -1)) - 0.2f);
        var at = where switch
        {
            "above the table" => table.Seed,
            "above the sofa seat" => sofa.Seed,
            // toward the device, away from the sofa behind the table
            "beside the table" => table.Seed + toward,
            "just inside the table's edge" => table.Seed + (edge * 0.97f),
            "just outside the table's edge" => table.Seed + (edge * 1.06f),
            "outside the room" => rig.Layout.FloorMax + new Vector2(1, 1),
            _ => throw new ArgumentOutOfRangeException(nameof(where)),
        };
        return new Vector3(at.X, table.Height / 2, at.Y);
    }

    /// <summary>
    /// Furthest extent of the outline from its seed along a direction, as the largest dot product
    /// over the corners. The direction must have length 1 for the result to be a distance.
    /// </summary>
    private static float MaxReach(RoomSurface surface, Vector2 direction) =>
        surface.Outline.Max(p => Vector2.Dot(p - surface.Seed, direction));
}
