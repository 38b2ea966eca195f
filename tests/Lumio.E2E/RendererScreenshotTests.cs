using System.Numerics;
using Lumio.E2E.Support;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;

namespace Lumio.E2E;

/// <summary>
/// The renderer in this process's own window: flat-coloured quads in front of orthographic
/// cameras, so every region of the picture has one exact expected colour. Engine statics and the
/// window are per process, so in-process window tests share one collection and run one at a time.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class RendererScreenshotTests
{
    private const int PropLayer = 12;
    private static readonly Color Background = Color.FromHex("#202040");
    private static readonly Color Red = Color.FromHex("#E03020");
    private static readonly Color Green = Color.FromHex("#20C040");
    private static readonly Color Magenta = Color.FromHex("#D020D0");

    /// <summary>Fills its camera's target with one colour once the camera has drawn.</summary>
    private sealed class Paint : Behaviour, IPostRenderHandler
    {
        public void OnPostRender(Camera camera) => Graphics.DrawFullScreenQuad(new Material(Magenta));
    }

    [XvfbFact]
    public void Cameras_layers_clears_render_textures_and_post_render_hooks_compose()
    {
        using var run = new WindowRun("renderer.png");
        var shot = run.Shot;
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 3,
            ScreenshotPath = shot,
            Antialiasing = false,
            Engine = run.Engine("e2e-renderer"),
        });

        // Drawn first, into a texture: a post-render hook paints all of it magenta.
        var target = new RenderTexture(64, 64);
        var offscreen = NewCamera("offscreen", depth: -1, CameraClearFlags.SolidColor, mask: 0);
        offscreen.TargetTexture = target;
        offscreen.GameObject.AddComponent<Paint>();

        // The main camera leaves out the prop layer; the overlay draws only that layer, over it.
        var main = NewCamera("main", depth: 0, CameraClearFlags.SolidColor, mask: ~(1 << PropLayer));
        main.BackgroundColor = Background;
        NewCamera("overlay", depth: 1, CameraClearFlags.DepthOnly, mask: 1 << PropLayer);

        // The camera looks along +Z, so world +X is the left of the picture.
        Quad(new Vector3(1.4f, 0, 5), new Material(Red) { Lit = false }, layer: 0);
        Quad(new Vector3(-1.4f, 0, 5), new Material(Green) { Lit = false }, layer: PropLayer);
        Quad(new Vector3(0, -3.5f, 5), new Material { Lit = false, RenderTexture = target }, layer: 0);

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(shot);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (picture.Width, picture.Height));
        AssertColour(Red, picture[135, 480], "left quad, main camera");
        AssertColour(Green, picture[405, 480], "right quad, overlay camera on the prop layer");
        AssertColour(Magenta, picture[270, 816], "bottom quad showing the render texture");
        AssertColour(Background, picture[270, 144], "empty top, the main camera's clear colour");
    }


    private static Camera NewCamera(string name, float depth, CameraClearFlags clear, int mask)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.CullingMask = mask;
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        return camera;
    }

    private static void Quad(Vector3 position, Material material, int layer)
    {
        var go = new GameObject("quad") { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(1.5f, 1.5f, 0.1f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateCube();
        renderer.Material = material;
    }

    private static void AssertColour(Color expected, (byte R, byte G, byte B) actual, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        var off = Math.Max(Math.Abs(r - actual.R), Math.Max(Math.Abs(g - actual.G), Math.Abs(b - actual.B)));
        Assert.True(off <= 2, $"{where}: expected {expected.ToHex()}, got {actual}");
    }
}
