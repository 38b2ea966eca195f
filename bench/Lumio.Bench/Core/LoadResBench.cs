using BenchmarkDotNet.Attributes;

namespace Lumio.Bench.Core;

/// <summary>A cached load against a plain dictionary lookup of the same path.</summary>
[MemoryDiagnoser]
public class LoadResBench
{
    private ResBenchWorld? mWorld;
    private readonly Dictionary<string, object?> mPlain = new(StringComparer.Ordinal);
    private string mPath = ResBenchWorld.PATH;

    [GlobalSetup]
    public void Setup()
    {
        mWorld = new ResBenchWorld();
        mPlain[ResBenchWorld.PATH] = mWorld.Template;
        // A path built at run time, as callers build them, so neither side wins on reference equality.
        mPath = string.Concat("Bench/", "Cube");
    }

    [GlobalCleanup]
    public void Cleanup() => mWorld?.Dispose();

    [Benchmark(Baseline = true)]
    public object? DictionaryLookup() => mPlain.TryGetValue(mPath, out var res) ? res : null;

    [Benchmark]
    public object? CachedLoadRes() => mWorld!.Res.LoadRes(mPath);
}
