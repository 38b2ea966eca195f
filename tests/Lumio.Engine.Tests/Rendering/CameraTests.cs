/*
 * Tests how camera, renderer and light components enter and leave the engine's static sets, and
 * how a camera projects and filters layers. The host field is created before each test, which
 * gives it empty sets to start from. Tests then add components, switch them off or destroy them,
 * and read the sets straight away without stepping the host.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static Camera NewCamera(string name, float depth, bool isMain = false)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.IsMain = isMain;
        return camera;
    }

    [Fact]
    public void Main_prefers_the_marked_camera_then_the_lowest_depth_and_skips_disabled_ones()
    {
        Assert.Null(Camera.Main);
        var ui = NewCamera("ui", 10);
        var back = NewCamera("back", -5);
        Assert.Same(back, Camera.Main);

        // Its depth of 3 is higher than that of back, so only the mark can make it win.
        var marked = NewCamera("marked", 3, isMain: true);
        Assert.Same(marked, Camera.Main);

        // Three ways of dropping out follow: disabling the component, deactivating its object and
        // destroying the object. Main must react at once to each, and ends as null because marked
        // and back still exist but are off.
        marked.Enabled = false;
        Assert.Same(back, Camera.Main);
        back.GameObject.SetActive(false);
        Assert.Same(ui, Camera.Main);
        EngineObject.DestroyImmediate(ui.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_a_new_engine_run_forgets_them()
    {
        var late = NewCamera("late", 2);
        var early = NewCamera("early", -1);
        var middle = NewCamera("middle", 0);

        // They were created in another order, so creation order cannot pass for depth order.
        Assert.Equal([early, middle, late], Camera.AllCameras);

        // Starting a second host is enough to clear the set, even though the first is not yet
        // disposed.
        using var next = new HeadlessHost();
        Assert.Empty(Camera.AllCameras);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// Mask -1 has all 32 bits set. C# uses only the low five bits of an int shift count, so 1
    /// &lt;&lt; 32 equals 1 &lt;&lt; 0 and 1 &lt;&lt; -1 equals 1 &lt;&lt; 31. A bare bit test
    /// would therefore draw layers 32 and -1, and the last two cases demand a range check.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(~(1 << 5), 5, false)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        var camera = NewCamera("c", 0);
        camera.CullingMask = mask;

        Assert.Equal(drawn, camera.Draws(layer));
    }

    [Fact]
    public void Projection_follows_the_transform_and_the_screen_or_target_size()
    {
        var camera = NewCamera("c", 0);
        camera.Transform.Position = new Vector3(0, 1, -5);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        Screen.SetSize(400, 800);

        Near(new Vector3(200, 400, 5), camera.WorldToScreenPoint(new Vector3(0, 1, 0)));
        Assert.Equal(0.5f, camera.Aspect);

        // The target's size now replaces the screen's: the centre moves from (200, 400) to (128,
        // 64), while the viewport point stays at 0.5 because it is a fraction of the size.
        camera.TargetTexture = new RenderTexture(256, 128);
        Near(new Vector3(128, 64, 5), camera.WorldToScreenPoint(new Vector3(0, 1, 0)));
        Near(new Vector3(0.5f, 0.5f, 5), camera.WorldToViewportPoint(new Vector3(0, 1, 0)));
    }

    [Fact]
    public void Renderer_and_light_sets_track_activity()
    {
        var go = new GameObject("prop");
        var renderer = go.AddComponent<MeshRenderer>();
        var light = new GameObject("sun").AddComponent<Light>();
        Assert.Contains(renderer, Renderer.AllEnabled);
        Assert.Contains(light, Light.AllEnabled);

        go.SetActive(false);
        light.Enabled = false;
        Assert.DoesNotContain(renderer, Renderer.AllEnabled);
        Assert.DoesNotContain(light, Light.AllEnabled);

        go.SetActive(true);
        // The clone's renderer must register itself without pushing out the one it was copied
        // from.
        var clone = EngineObject.Instantiate(go);
        Assert.Contains(renderer, Renderer.AllEnabled);
        Assert.Contains(clone.GetComponent<MeshRenderer>()!, Renderer.AllEnabled);
    }
}
