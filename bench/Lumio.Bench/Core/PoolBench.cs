using BenchmarkDotNet.Attributes;
using Lumio.Client;
using Lumio.Engine.Objects;

namespace Lumio.Bench.Core;

/// <summary>Taking an instance from a warm pool and giving it back, through the bus as callers do.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    private ResBenchWorld? mWorld;

    [GlobalSetup]
    public void Setup()
    {
        mWorld = new ResBenchWorld();
        LuTools.RecycleRes(LuTools.InstPrefabFromPool(mWorld.Template));
    }

    [GlobalCleanup]
    public void Cleanup() => mWorld?.Dispose();

    [Benchmark]
    public GameObject? TakeAndGiveBack()
    {
        var inst = LuTools.InstPrefabFromPool(mWorld!.Template);
        LuTools.RecycleRes(inst);
        return inst;
    }
}
