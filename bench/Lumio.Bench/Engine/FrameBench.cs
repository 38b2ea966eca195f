using BenchmarkDotNet.Attributes;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Bench.Engine;

/// <summary>
/// Goals: a frame of 1000 live behaviours allocates 0 bytes, and costs at most 6x calling their
/// Update and LateUpdate directly (the baseline, same run; the frame also pumps input, the queue
/// and routines). Run: dotnet run -c Release --project bench/Lumio.Bench -- --filter '*FrameBench*'
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Count = 1000;
    private readonly Ticker[] _direct = new Ticker[Count];
    private HeadlessHost? _host;

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        public void Tick() => Ticks++;

        protected override void Update() => Ticks++;

        protected override void LateUpdate() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = false });
        for (int i = 0; i < Count; i++)
            _direct[i] = new GameObject("t" + i).AddComponent<Ticker>();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        foreach (var t in _direct)
            t.Tick();
        foreach (var t in _direct)
            t.Tick();
    }

    [Benchmark]
    public void EngineFrame() => _host!.Runtime.Frame(1f / 60f);
}
