/*
 * Tests culling of boxes against the planes taken from a camera's view-projection matrix. One test
 * uses hand-placed boxes around a perspective camera, the other compares culling with
 * CameraProjection's own point mapping for an orthographic one.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    /// <summary>
    /// The camera looks along +Z and sees depths 0.3 to 200. Boxes at 0.2 and 199.8 stay because
    /// they reach across a plane. At depth 10 the view extends at most 5.8 units sideways (10 × tan
    /// 30°), so x = 40 is out unless the box is large enough to reach back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, 300f, 0.5f, false)]
    [InlineData(0f, 0f, 199.8f, 0.5f, true)]
    [InlineData(0f, 0f, 0.2f, 0.5f, true)]
    [InlineData(40f, 0f, 10f, 0.5f, false)]
    [InlineData(40f, 0f, 10f, 40f, true)]
    [InlineData(0f, -30f, 10f, 1f, false)]
    public void Keeps_boxes_that_reach_into_the_view(float x, float y, float z, float halfSize, bool visible)
    {
        var camera = new CameraProjection(Vector3.Zero, Quaternion.Identity, 540, 960, 60f, 0.3f, 200f);
        var frustum = Frustum.FromViewProjection(camera.ViewProjection);

        Assert.Equal(visible, frustum.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(halfSize))));
    }

    [Fact]
    public void A_box_culled_by_the_frustum_projects_off_screen()
    {
        var camera = new CameraProjection(new Vector3(2, 3, -6),
            Transform.LookRotation(Vector3.Normalize(new Vector3(-2, -3, 6)), Vector3.UnitY), 540, 960, 50f, 0.3f, 100f,
            Orthographic: true, OrthographicSize: 4f);
        var frustum = Frustum.FromViewProjection(camera.ViewProjection);
        // The fixed seed repeats the same points on each run.
        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var centre = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20);
            // A box of no size is a point, so a culled one must project outside. Kept points are
            // not checked.
            if (frustum.Intersects(new Bounds(centre, Vector3.Zero)))
                continue;
            var screen = camera.WorldToScreenPoint(centre);
            var inside = screen.X is >= 0 and <= 540 && screen.Y is >= 0 and <= 960 && screen.Z is >= 0.3f and <= 100f;
            Assert.False(inside, $"{centre} was culled but shows at {screen}");
        }
    }
}
