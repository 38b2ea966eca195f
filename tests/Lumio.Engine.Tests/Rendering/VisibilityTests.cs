/*
 * Tests the visibility flags and replacement draws that a host without graphics handles each
 * frame. Box places a cube, host.Step works out what the enabled cameras would draw, and IsVisible
 * holds the outcome until the next step.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class VisibilityTests
{
    private static MeshRenderer Box(string name, Vector3 at, int layer = 0, bool withMesh = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var renderer = go.AddComponent<MeshRenderer>();
        if (withMesh)
            renderer.Mesh = Mesh.CreateCube();
        return renderer;
    }

    [Fact]
    public void The_headless_host_marks_what_an_enabled_camera_would_draw_each_frame()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Clears bit 5 only, so the camera draws all layers but that one.
        camera.CullingMask = ~(1 << 5);
        var ahead = Box("Ahead", new Vector3(0, 0, 5));
        var behind = Box("Behind", new Vector3(0, 0, -5));
        var otherLayer = Box("Other Layer", new Vector3(0, 0, 6), layer: 5);
        var noMesh = Box("No Mesh", new Vector3(0, 0, 4), withMesh: false);

        host.Step();
        // The last three fail for different reasons: out of view, on a masked layer, and without a
        // mesh to draw.
        Assert.Equal([true, false, false, false], new[] { ahead, behind, otherLayer, noMesh }.Select(r => r.IsVisible));

        // Half a turn swaps the two boxes, so a flag must also be taken back, not only set.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        host.Step();
        Assert.Equal([false, true], new[] { ahead, behind }.Select(r => r.IsVisible));

        // a second camera that sees the first box makes it visible again; none at all, nothing is
        var second = new GameObject("Second").AddComponent<Camera>();
        // The new camera faces +Z while the first still looks back, so together they see both
        // boxes.
        host.Step();
        Assert.True(ahead.IsVisible && behind.IsVisible);
        camera.Enabled = false;
        second.Enabled = false;
        host.Step();
        Assert.False(ahead.IsVisible || behind.IsVisible);
    }

    [Fact]
    public void Replacement_draws_asked_for_headless_are_dropped_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var shader = new Shader("Test/Depth", "#version 330\nvoid main(){}", "#version 330\nvoid main(){}",
            new Dictionary<string, string> { [Material.RenderTypeTag] = "Opaque" });
        // Only queues a request. If Step left it there, requests would pile up frame after frame
        // when nothing draws them.
        camera.RenderWithShader(shader, Material.RenderTypeTag);
        host.Step();
        Assert.Empty(Camera.TakeReplacementRenders());
    }
}
