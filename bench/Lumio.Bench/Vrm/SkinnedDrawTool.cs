using System.Diagnostics;
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Vrm;
using Lumio.Engine.Vrm;

namespace Lumio.Bench.Vrm;

/// <summary>
/// Goal: drawing 10 skinned avatars (about 8k triangles each) costs at most 1.2x drawing the same
/// meshes unskinned, in the same run and window. Needs a display; under CI:
/// xvfb-run -a dotnet run -c Release --project bench/Lumio.Bench -- skinning [frames]
/// </summary>
public sealed class SkinnedDrawTool : IBenchTool
{
    private const int Count = 10;
    private const float Goal = 1.2f;

    public string Name => "skinning";

    public string Summary => "window: 10 skinned avatars against the same meshes unskinned (goal <= 1.2x)";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var bytes = new TestVrm { QuadGrid = 14, QuadSize = 0.05f }.Write();
        // Warm-up first (shader compile, uploads), then each way twice in turns to even out noise.
        Measure(bytes, skinned: true, 30);
        var unskinned = Measure(bytes, skinned: false, frames) + Measure(bytes, skinned: false, frames);
        var skinnedTime = Measure(bytes, skinned: true, frames) + Measure(bytes, skinned: true, frames);
        var ratio = skinnedTime / unskinned;
        Console.WriteLine($"unskinned {unskinned / (2 * frames) * 1000:F3} ms/frame, skinned {skinnedTime / (2 * frames) * 1000:F3} ms/frame, ratio {ratio:F3} (goal <= {Goal})");
        return ratio <= Goal ? 0 : 1;
    }

    private static double Measure(byte[] vrm, bool skinned, int frames)
    {
        var stopwatch = new Stopwatch();
        using var host = new WindowHost(new WindowHostOptions { Frames = frames + 1, Antialiasing = false, Title = "Lumio skinning bench" });
        host.AfterRender += h =>
        {
            if (h.FrameCount == 1)
                stopwatch.Restart();
        };
        var template = VrmLoader.Load(vrm, "bench")!;
        for (var i = 0; i < Count; i++)
        {
            var avatar = EngineObject.Instantiate(template, new Vector3((i % 5 - 2) * 0.45f, i / 5 * -1.2f + 0.6f, 0), Quaternion.Identity);
            if (!skinned)
                Unskin(avatar);
        }
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1f, 4.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        host.Run();
        return stopwatch.Elapsed.TotalSeconds;
    }

    /// <summary>The same mesh and material drawn by a plain mesh renderer in the skinned one's place.</summary>
    private static void Unskin(GameObject avatar)
    {
        foreach (var skinned in avatar.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var plain = skinned.GameObject.AddComponent<MeshRenderer>();
            plain.Mesh = skinned.SharedMesh;
            plain.Material = skinned.Material;
            skinned.Enabled = false;
        }
    }
}
