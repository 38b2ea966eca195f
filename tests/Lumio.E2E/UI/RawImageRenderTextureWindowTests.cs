using System.Numerics;
using Lumio.E2E.Support;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Raylib.UI;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;

namespace Lumio.E2E.UI;

/// <summary>
/// A raw image showing a camera's render texture, drawn by the window's UI renderer: the picture must be what the
/// camera drew, the right way up and the right way round, with square and with rounded corners.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class RawImageRenderTextureWindowTests
{
    private const int PreviewLayer = 12;
    private static readonly Color Window = Color.FromHex("#202040");
    private static readonly Color Clear = Color.FromHex("#3060C0");
    private static readonly Color Red = Color.FromHex("#E03020");
    private static readonly Color Green = Color.FromHex("#20C040");
    private static readonly Color Magenta = Color.FromHex("#D020D0");

    [XvfbFact]
    public void Raw_images_show_what_their_camera_drew_upright()
    {
        using var run = new WindowRun("raw-image-render-texture.png");
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 3,
            ScreenshotPath = run.Shot,
            Antialiasing = false,
            Engine = run.Engine("e2e-raw-image"),
        });

        // The window's camera leaves the preview layer out; the preview camera draws only that layer, into a 1:2 target.
        var main = NewCamera("main", 0, ~(1 << PreviewLayer));
        main.BackgroundColor = Window;
        var target = new RenderTexture(64, 128);
        var preview = NewCamera("preview", -1, 1 << PreviewLayer);
        preview.BackgroundColor = Clear;
        preview.TargetTexture = target;

        // Ten units tall, five wide; the camera looks along +Z, so world +X is the left of the picture.
        Quad(new Vector3(0, 2.5f, 5), new Vector3(4, 4, 0.1f), Red);
        Quad(new Vector3(0, -2.5f, 5), new Vector3(4, 4, 0.1f), Green);
        Quad(new Vector3(1.5f, 0, 5), new Vector3(0.8f, 0.8f, 0.1f), Magenta);

        // Canvas units are reference pixels; the 540x960 window shows them at half size.
        var canvas = UIFactory.Canvas("Canvas", CanvasRenderMode.ScreenSpaceOverlay);
        Image(canvas.Transform, "Square", new Vector2(80, 400), 0, target);
        Image(canvas.Transform, "Rounded", new Vector2(600, 400), 60, target);
        using var ui = UIWindowRenderer.Attach(host);

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(run.Shot);
        foreach (var (left, name) in new[] { (40, "square"), (300, "rounded") })
        {
            AssertColour(Red, picture[left + 100, 300], $"{name}: top quad at the top");
            AssertColour(Green, picture[left + 100, 500], $"{name}: bottom quad at the bottom");
            AssertColour(Magenta, picture[left + 40, 400], $"{name}: world +X on the left");
            AssertColour(Clear, picture[left + 160, 400], $"{name}: the preview camera's clear colour");
        }
        AssertColour(Clear, picture[42, 202], "square image's corner");
        AssertColour(Window, picture[302, 202], "rounded image's cut corner");
        AssertColour(Window, picture[270, 800], "the window camera leaves the preview layer out");
    }

    private static Camera NewCamera(string name, float depth, int mask)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.CullingMask = mask;
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        return camera;
    }

    private static void Quad(Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject("quad") { Layer = PreviewLayer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateCube();
        renderer.Material = new Material(color) { Lit = false };
    }

    private static void Image(Transform canvas, string name, Vector2 offset, float radius, RenderTexture target)
    {
        var image = UIFactory.Create(name, canvas).GameObject.AddComponent<RawImage>();
        image.RectTransform.Place(Vector2.Zero, new Vector2(400, 800), offset);
        image.CornerRadius = radius;
        image.RenderTexture = target;
    }

    private static void AssertColour(Color expected, (byte R, byte G, byte B) actual, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        var off = Math.Max(Math.Abs(r - actual.R), Math.Max(Math.Abs(g - actual.G), Math.Abs(b - actual.B)));
        Assert.True(off <= 2, $"{where}: expected {expected.ToHex()}, got {actual}");
    }
}
