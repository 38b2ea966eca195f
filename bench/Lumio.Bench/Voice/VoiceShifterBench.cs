using BenchmarkDotNet.Attributes;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Bench.Voice;

/// <summary>
/// Cost of converting one second of 24 kHz voice for each option pair, as a ratio to the same signal
/// run through the shifter unchanged (1, 1). The real-time factor is the mean over one second.
/// Run with <c>--filter '*VoiceShifterBench*' --inProcess</c>.
/// </summary>
[MemoryDiagnoser]
public class VoiceShifterBench
{
    private const int Rate = 24000;
    private float[] _voice = [];
    private (bool FemaleSource, string Target, float Pitch, float Formant) _pair;

    /// <summary>Index into the option pairs.</summary>
    [Params(0, 1, 2, 3, 4, 5)]
    public int Pair { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pair = OptionPairs.All[Pair];
        var (a, b) = OptionPairs.VowelGlide(_pair.FemaleSource);
        _voice = SyntheticVowel.Make(Rate, 1, a, b);
    }

    [Benchmark(Baseline = true)]
    public float[] Unchanged() => OfflineConversion.Run(_voice, Rate, 1, 1);

    [Benchmark]
    public float[] Shifted() => OfflineConversion.Run(_voice, Rate, _pair.Pitch, _pair.Formant);
}
