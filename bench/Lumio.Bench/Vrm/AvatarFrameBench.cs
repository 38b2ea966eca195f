using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Vrm;
using Lumio.Engine.Vrm;

namespace Lumio.Bench.Vrm;

/// <summary>
/// Goal: the per-frame VRM work of 10 avatars (bone palettes, spring bones, eye look-at)
/// allocates 0 bytes. The baseline reads every bone's world matrix, the least a palette needs.
/// Run: dotnet run -c Release --project bench/Lumio.Bench -- --filter '*AvatarFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class AvatarFrameBench
{
    private const int Count = 10;
    private HeadlessHost? _host;
    private SkinnedMeshRenderer[] _renderers = [];
    private VrmSpringBone[] _springs = [];
    private VrmLookAtBoneApplier[] _eyes = [];
    private GameObject[] _avatars = [];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = false });
        var template = VrmLoader.Load(new TestVrm { QuadGrid = 14 }.Write(), "bench")!;
        _avatars = [.. Enumerable.Range(0, Count).Select(i => EngineObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity))];
        _renderers = [.. _avatars.SelectMany(a => a.GetComponentsInChildren<SkinnedMeshRenderer>())];
        _springs = [.. _avatars.SelectMany(a => a.GetComponents<VrmSpringBone>())];
        _eyes = [.. _avatars.Select(a => a.GetComponent<VrmLookAtBoneApplier>()!)];
        foreach (var avatar in _avatars)
            avatar.GetComponent<VrmLookAtHead>()!.LookAt(avatar.Transform.Position + new Vector3(1, 1.5f, 2));
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public float ReadBoneMatrices()
    {
        var sum = 0f;
        foreach (var renderer in _renderers)
        {
            foreach (var bone in renderer.Bones)
                sum += bone!.LocalToWorldMatrix.M41;
        }
        return sum;
    }

    [Benchmark]
    public void BuildPalettes()
    {
        foreach (var renderer in _renderers)
            renderer.BuildPalette();
    }

    [Benchmark]
    public void SpringsAndLookAt()
    {
        // The avatars sway a little, so the springs have work to do.
        _t += 0.02f;
        foreach (var avatar in _avatars)
            avatar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_t));
        foreach (var spring in _springs)
            spring.Step(0.02f);
        foreach (var eyes in _eyes)
            eyes.Apply();
    }
}
