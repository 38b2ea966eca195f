/*
 * Tests rendering set-up on an engine host that the test steps by hand: the frame rate kept by the
 * render module, the AR camera's image texture, the shadow camera's depth map and the baked
 * lightmap. A test builds its objects first, steps the host so that their components run, and then
 * reads the outcome back. Much of that outcome is process-wide state, such as App, Screen, the
 * global shader textures and LightmapSettings, so the host has to be alive for as long as the
 * checks run.
 */
using System.Numerics;
using Lumio.Client.Scenes;
using Lumio.Client.Tests.AR;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Render;

namespace Lumio.Client.Tests.Render;

public sealed class RenderModuleTests
{
    [Fact]
    public void The_module_keeps_the_screen_awake_and_sets_30_frames_a_second_again_the_frame_after_another_part_changed_it()
    {
        using var host = new HeadlessHost();
        // Declared after the host, so it is disposed first and the bus is released while the host
        // still exists.
        using var bus = new BusScope();
        var render = new RenderMgr();
        render.Init("Render.RenderMgr");
        new GameObject("Unlimited").AddComponent<FPSUnLimitMono>();

        // The step lets the component raise the target to int.MaxValue. The check that follows
        // proves that it did, otherwise the module's Update would have nothing to undo and the
        // test would pass for the wrong reason.
        host.Step();
        Assert.Equal(int.MaxValue, Lumio.Engine.Hosting.App.TargetFrameRate);
        render.Update(host.FrameTime);

        Assert.Equal(RenderMgr.TARGET_FPS, Lumio.Engine.Hosting.App.TargetFrameRate);
        Assert.True(Screen.NeverSleep);
        Assert.NotNull(Shader.Find(LumioShaders.OUTPUT_DEPTH));
        Assert.Null(render.FindCamera("Nowhere"));
        render.Release();
    }

    /// <summary>
    /// Rows pair the formats the device supports with the one expected. When two candidates are
    /// supported the earlier choice wins, so ARGB32 and BGRA32 both go before RGB565. The last row
    /// supports only Depth, which is no candidate for a colour image, so the result falls back to
    /// Default.
    /// </summary>
    public static TheoryData<RenderTextureFormat[], RenderTextureFormat> Formats => new()
    {
        { [RenderTextureFormat.Default, RenderTextureFormat.ARGB32], RenderTextureFormat.Default },
        { [RenderTextureFormat.ARGB32, RenderTextureFormat.RGB565], RenderTextureFormat.ARGB32 },
        { [RenderTextureFormat.BGRA32, RenderTextureFormat.RGB565], RenderTextureFormat.BGRA32 },
        { [RenderTextureFormat.RGB565], RenderTextureFormat.RGB565 },
        { [RenderTextureFormat.Depth], RenderTextureFormat.Default },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_camera_image_takes_the_first_format_the_device_supports_and_is_the_global_background(
        RenderTextureFormat[] supported, RenderTextureFormat expected)
    {
        using var host = ARRig.Host();
        // Set before the rig exists, because the texture takes its format from this answer when it
        // is made.
        SystemInfo.SetRenderTextureSupport(supported.Contains);
        var rig = ARRig.Create();
        host.Step();

        var image = rig.Root.GetComponentInChildren<ARCameraMono>()!;
        var texture = image.GetRenderTexture()!;
        Assert.Equal(expected, LuTools.GetSupportedRenderTextureFormat());
        Assert.Equal((expected, 16, ARCameraMono.BACKGROUND_RT), (texture.Format, texture.DepthBits, texture.Name));
        Assert.Same(texture, Shader.GetGlobalTexture(ARCameraMono.BACKGROUND_RT));
        // The same instance has to be both the camera's target and the global texture, or the
        // background would show an image nobody draws into.
        Assert.Same(texture, image.GetComponent<Camera>()!.TargetTexture);
    }

    [Fact]
    public void The_shadow_camera_renders_a_depth_map_by_hand_under_the_viewer_for_the_floor_material()
    {
        using var host = ARRig.Host();
        RoomScene.Build(SceneManager.ActiveScene);
        var rig = ARRig.Create();
        rig.PlaceDevice(host, new Vector3(0.8f, 1.5f, -0.4f), Vector3.Zero);
        host.Step();

        var shadow = GameObject.Find(RoomScene.SHADOW_CAMERA_NAME)!.GetComponent<ShadowCameraMono>()!;
        var camera = shadow.GetComponent<Camera>()!;
        var floor = GameObject.Find(RoomScene.FLOOR_PLANE_NAME)!.GetComponent<MeshRenderer>()!.Material!;
        var map = shadow.GetShadowRT()!;
        Assert.Equal((1024, 1024, 24, "ShadowRT"), (map.Width, map.Height, map.DepthBits, map.Name));
        Assert.Same(map, camera.TargetTexture);
        // A disabled camera is not drawn by the frame loop, so the map is filled only when the
        // component asks for it.
        Assert.False(camera.Enabled);
        Assert.Same(map, floor.GetTexture(LumioShaders.SHADOW_RT));

        var light = GameObject.Find(RoomScene.SHADOW_LIGHT_NAME)!.Transform;
        var viewer = rig.Camera.Transform.Position;
        // The light keeps the viewer's x and z and stands 1.5 lower. Float arithmetic makes the
        // match inexact, hence the tolerance of 0.001.
        Assert.True(Vector3.Distance(viewer - new Vector3(0, 1.5f, 0), light.Position) < 1e-3f, $"light at {light.Position}");
        // System.Numerics transforms row vectors, so the view matrix comes first and the
        // projection second. Swapping them gives a different matrix.
        var expected = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Assert.Equal(expected, floor.GetMatrix(LumioShaders.WORLD_TO_SHADOW));
        // a point on the floor under the viewer lands in the middle of the map
        var clip = Vector4.Transform(new Vector4(light.Position with { Y = 0 }, 1), expected);
        // Dividing by W turns clip coordinates into the range -1 to 1, where 0, 0 is the centre of
        // the map.
        Assert.True(MathF.Abs(clip.X / clip.W) < 1e-3f && MathF.Abs(clip.Y / clip.W) < 1e-3f);
    }

    [Fact]
    public void The_light_map_object_lights_its_active_renderers_with_the_one_map_and_leaves_the_others()
    {
        using var host = new HeadlessHost();
        var map = new Lumio.Engine.Assets.Texture2D(4, 4);
        var root = new GameObject("Baked");
        var own = root.AddComponent<MeshRenderer>();
        var child = new GameObject("Child").AddComponent<MeshRenderer>();
        child.Transform.SetParent(root.Transform, false);
        var hidden = new GameObject("Hidden").AddComponent<MeshRenderer>();
        hidden.Transform.SetParent(root.Transform, false);
        hidden.GameObject.SetActive(false);
        var outside = new GameObject("Outside").AddComponent<MeshRenderer>();
        // Starts away from the neutral value, so that the final check for (1, 1, 0, 0) shows a
        // real reset.
        child.LightmapScaleOffset = new Vector4(2, 2, 0.5f, 0.5f);
        // Added last, when the children are already parented and the hidden one is switched off,
        // so the component meets the finished hierarchy.
        root.AddComponent<LightmapInfoMono>().mLightmap = map;

        host.Step();

        Assert.Same(map, LightmapSettings.ColorAt(0));
        // The map sits in slot 0, which the root's own renderer and the active child receive. The
        // inactive child and the object outside the root keep -1, meaning no lightmap.
        Assert.Equal([0, 0, -1, -1], new[] { own, child, hidden, outside }.Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(1, 1, 0, 0), child.LightmapScaleOffset);
    }

    /// <summary>A bus for modules tested without a root.</summary>
    private sealed class BusScope : IDisposable
    {
        private readonly Msg.MsgMgr mBus = SpineHost.StartBus();

        public void Dispose() => mBus.Release();
    }
}
