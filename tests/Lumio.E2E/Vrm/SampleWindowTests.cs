using System.Numerics;
using Lumio.E2E.Support;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Vrm;
using Lumio.Engine.Vrm;

namespace Lumio.E2E.Vrm;

/// <summary>
/// Real VRM files not made by us, drawn through the toon path: the MToon panels show their
/// pictures, and the expression sample's validation window shows its green "all right" tile,
/// which it does only when the texture transform picks the right corner of its atlas.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SampleWindowTests
{
    [SampleWindowFact]
    public void Sample_files_draw_textured_toon_panels_and_the_transformed_atlas_tile()
    {
        var folder = VrmFixtures.SampleFolder();
        using var run = new WindowRun("samples.png");
        using var host = new WindowHost(new WindowHostOptions { Frames = 3, ScreenshotPath = run.Shot, Antialiasing = false, Engine = run.Engine("e2e-samples") });
        var mtoon = EngineObject.Instantiate(VrmLoader.Load(Path.Combine(folder!, "VRMC_materials_mtoon_UV_Animation_Test.vrm"))!,
            new Vector3(-0.4f, 0, 0), Quaternion.Identity);
        var expressions = EngineObject.Instantiate(VrmLoader.Load(Path.Combine(folder!, "VRMC_vrm_expressions_isBinary_Overrides.vrm"))!,
            new Vector3(0.6f, 0, 0), Quaternion.Identity);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        var panels = mtoon.GetComponentsInChildren<Renderer>().Select(r => Rectangle(camera, r)).ToArray();
        var window = Rectangle(camera, expressions.GetComponentsInChildren<Renderer>().Single(r => r.GameObject.Name == "Validation Window"));

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(run.Shot);
        Assert.Equal(3, panels.Length);
        foreach (var panel in panels)
        {
            // A black arrow on a pale card.
            Assert.InRange(Share(picture, panel, p => p.R + p.G + p.B < 120), 0.1, 0.7);
            Assert.InRange(Share(picture, panel, p => p.R + p.G + p.B > 600), 0.2, 0.9);
        }
        var green = Share(picture, window, p => Picture.ToHsv(p) is { Hue: > 80 and < 140, Saturation: > 0.4f });
        Assert.True(green > 0.6, $"the validation window shows its green tile ({green:P0} green, window {window})");
    }

    /// <summary>The inner part of a flat renderer's box on screen (left, top, right, bottom).</summary>
    private static (int, int, int, int) Rectangle(Camera camera, Renderer renderer)
    {
        var bounds = renderer.WorldBounds;
        var a = camera.WorldToScreenPoint(bounds.Center - bounds.Extents * 0.8f);
        var b = camera.WorldToScreenPoint(bounds.Center + bounds.Extents * 0.8f);
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    private static double Share(Picture picture, (int Left, int Top, int Right, int Bottom) area, Func<(byte R, byte G, byte B), bool> test)
    {
        var (hits, all) = (0, 0);
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                all++;
                hits += test(picture[x, y]) ? 1 : 0;
            }
        }
        return all == 0 ? 0 : (double)hits / all;
    }
}

/// <summary>Needs a virtual display and the shared sample folder; says which one is missing.</summary>
public sealed class SampleWindowFactAttribute : FactAttribute
{
    public SampleWindowFactAttribute()
        => Skip = XvfbRequirement.SkipReason ?? (VrmFixtures.SampleFolder() is null ? "shared/testdata/vrm is not beside the repository" : null);
}
