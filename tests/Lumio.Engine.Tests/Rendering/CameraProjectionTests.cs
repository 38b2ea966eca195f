/*
 * Tests the mapping between world space and the screen for perspective and orthographic cameras.
 * Looking builds a CameraProjection as a plain value, so no host is needed. The tests then compare
 * its point mapping, its inverse, its view-projection matrix and its picking rays with one another
 * or with positions worked out by hand. Screen points hold pixels in x and y and the distance
 * ahead of the camera in z.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class CameraProjectionTests
{
    private const float Width = 540, Height = 960;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The direction is normalized, so target must differ from position, and it must not run
    /// straight up or down, where UnitY gives no sideways axis. Both the field of view and the
    /// orthographic size are passed whichever kind is asked for, which lets one helper serve both.
    /// </summary>
    private static CameraProjection Looking(Vector3 position, Vector3 target, bool orthographic = false) => new(
        position, Transform.LookRotation(Vector3.Normalize(target - position), Vector3.UnitY), Width, Height,
        FieldOfView: 50f, NearClip: 0.3f, FarClip: 200f, Orthographic: orthographic, OrthographicSize: 4f);

    public static TheoryData<bool> Kinds => new() { false, true };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_camera_at_the_origin_sees_right_up_and_ahead_where_a_viewer_would(bool orthographic)
    {
        var camera = Looking(Vector3.Zero, Vector3.UnitZ, orthographic);

        var ahead = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // A point on the view axis lands at the centre, (270, 480), and keeps its distance of 10
        // as depth, not a value scaled to 0..1.
        Near(new Vector3(Width / 2, Height / 2, 10), ahead);

        // The camera's right is its local -X (right-handed, forward +Z); screen y grows downwards.
        var right = camera.WorldToScreenPoint(new Vector3(-1, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > Width / 2, $"a point to the right landed at x {right.X}");
        Assert.True(up.Y < Height / 2, $"a point above landed at y {up.Y}");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "a point behind must have negative depth");
    }

    [Theory]
    [InlineData(false, 10f, 30f, 4f)]
    [InlineData(false, 500f, 120f, 55f)]
    [InlineData(true, 0f, 0f, 2f)]
    [InlineData(true, 333f, 901f, 150f)]
    public void Screen_points_and_world_points_round_trip(bool orthographic, float x, float y, float depth)
    {
        var camera = Looking(new Vector3(3, 2.5f, -8), new Vector3(-1, 0.5f, 4), orthographic);

        // The depth is needed to pick one point out of those that share the pixel. The tolerance
        // is wider than the default because x and y are compared in pixels.
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));

        Near(new Vector3(x, y, depth), camera.WorldToScreenPoint(world), tolerance: 0.01f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_render_matrices_agree_with_the_picking_maths(bool orthographic)
    {
        var camera = Looking(new Vector3(-2, 4, -6), new Vector3(1, 0, 3), orthographic);
        var world = new Vector3(0.7f, 1.3f, 2.2f);

        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjection);
        // Dividing by W gives the perspective shrink; for an orthographic camera W stays 1 and the
        // division changes nothing.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = camera.WorldToScreenPoint(world);

        // Takes -1..1 to 0..540, so 0.5 becomes 405. The next line flips y, because clip space
        // grows upwards and the screen downwards: 1 becomes 0, the top edge.
        Assert.Equal((ndc.X + 1) * 0.5f * Width, screen.X, 0.01f);
        Assert.Equal((1 - ndc.Y) * 0.5f * Height, screen.Y, 0.01f);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range(bool orthographic)
    {
        var camera = Looking(Vector3.Zero, Vector3.UnitZ, orthographic);

        // Depth after the division by W for a point straight ahead. The planes must give -1 and 1,
        // the OpenGL range, not 0 and 1.
        float DepthOf(float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), camera.ViewProjection);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, DepthOf(camera.NearClip), 1e-3f);
        Assert.Equal(1f, DepthOf(camera.FarClip), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_through_a_pixel_passes_the_points_drawn_there(bool orthographic)
    {
        var camera = Looking(new Vector3(0, 3, -7), new Vector3(0, 0, 2), orthographic);
        var target = new Vector3(1.5f, 0.25f, 3f);
        var pixel = camera.WorldToScreenPoint(target);

        var ray = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

        // Projects the target onto the ray. With a unit direction GetPoint(along) is the ray's
        // closest point to the target, so the two coincide only if the ray passes through it.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along));
        Assert.True(along > 0, "the target must lie in front of the ray");
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClip, camera.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
    }

    [Fact]
    public void A_ray_from_the_screen_centre_meets_the_floor_under_the_view()
    {
        var camera = Looking(new Vector3(0, 2, -4), new Vector3(0, 0, 0));
        var ray = camera.ScreenPointToRay(new Vector2(Width / 2, Height / 2));

        Assert.True(ray.Intersect(new Plane(Vector3.UnitY, 0), out var distance));
        Near(Vector3.Zero, ray.GetPoint(distance));
        // From (1, 1, 1) the first ray runs parallel to the floor and the second leads away from
        // it, so neither may report a hit.
        Assert.False(new Ray(Vector3.One, Vector3.UnitX).Intersect(new Plane(Vector3.UnitY, 0), out _));
        Assert.False(new Ray(Vector3.One, Vector3.UnitY).Intersect(new Plane(Vector3.UnitY, 0), out _));
    }
}
