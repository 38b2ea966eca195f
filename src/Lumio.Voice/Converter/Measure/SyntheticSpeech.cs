namespace Lumio.Voice.Converter.Measure;

/// <summary>
/// A low male voice made the way speech is made: a glottal pulse train whose F0 glides around
/// 90–130 Hz with cycle-to-cycle jitter and shimmer, plus breath, through a cascade of formant
/// resonators; each voiced run opens from a weak nasal consonant into a vowel within a few periods,
/// and fricatives and pauses lie between the runs: the swells and voiced/unvoiced hand-overs where
/// voicing decisions falter. The same seed gives the same samples, so tests can hold it to exact counts.
/// </summary>
public static class SyntheticSpeech
{
    private static readonly double[][] VowelFormants =
    [
        [730, 1090, 2440],   // a
        [270, 2290, 3010],   // i
        [300, 870, 2240],    // u
        [530, 1840, 2480],   // e
        [570, 840, 2410],    // o
    ];

    private static readonly double[] NasalFormants = [250, 1150, 2300];

    private static readonly double[] FormantBandwidths = [90, 110, 170];

    /// <summary>Makes about <paramref name="seconds"/> of speech at RMS level <paramref name="rms"/>.</summary>
    public static float[] MakeMale(int sampleRate, double seconds, int seed = 7, double rms = 0.08)
    {
        var random = new Random(seed);
        var y = new List<double>((int)(seconds * sampleRate) + sampleRate);
        var filters = new Resonator[FormantBandwidths.Length];
        var vowel = 0;
        while (y.Count < seconds * sampleRate)
        {
            var next = (vowel + 1 + random.Next(VowelFormants.Length - 1)) % VowelFormants.Length;
            AddVoicedRun(y, filters, VowelFormants[next], 0.18 + 0.25 * random.NextDouble(), sampleRate, random);
            vowel = next;
            switch (random.Next(3))
            {
                case 0: AddNoise(y, 0.06 + 0.08 * random.NextDouble(), 4500, sampleRate, random, 0.35); break;
                case 1: AddNoise(y, 0.04 + 0.05 * random.NextDouble(), 2500, sampleRate, random, 0.2); break;
                default: y.AddRange(new double[(int)((0.05 + 0.1 * random.NextDouble()) * sampleRate)]); break;
            }
        }
        var power = y.Sum(v => v * v) / Math.Max(1, y.Count);
        var scale = power > 0 ? rms / Math.Sqrt(power) : 0;
        return y.Select(v => (float)(v * scale)).ToArray();
    }

    // A voiced run: a weak voiced consonant (nasal formants, a sixth of the vowel's level) that opens
    // within 15 ms into the vowel, formants moving to the vowel's over 30 ms, and a 20 ms decay at the
    // end; F0 glides between two random points in 90–130 Hz.
    private static void AddVoicedRun(List<double> y, Resonator[] filters, double[] to, double seconds, int rate, Random random)
    {
        var consonant = (int)((0.03 + 0.04 * random.NextDouble()) * rate);
        var n = consonant + (int)(seconds * rate);
        double f0Start = 90 + 40 * random.NextDouble(), f0End = 90 + 40 * random.NextDouble();
        int rise = (int)(0.015 * rate), move = (int)(0.03 * rate), fall = (int)(0.02 * rate);
        var phase = 0.0;
        var cycleF0 = f0Start;
        var cycleGain = 1.0;
        var previousFlow = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)n;
            if (i % 32 == 0)
            {
                var m = Math.Clamp((i - consonant) / (double)move, 0, 1);
                for (var k = 0; k < filters.Length; k++)
                    filters[k].Tune(NasalFormants[k] + (to[k] - NasalFormants[k]) * m, FormantBandwidths[k], rate);
            }
            phase += cycleF0 / rate;
            if (phase >= 1)
            {
                phase -= 1;
                var glide = f0Start * Math.Pow(f0End / f0Start, t);
                cycleF0 = glide * (1 + 0.01 * (2 * random.NextDouble() - 1));
                cycleGain = 1 + 0.05 * (2 * random.NextDouble() - 1);
            }
            var flow = cycleGain * GlottalFlow(phase);
            var open = Math.Clamp((i - consonant) / (double)rise, 0, 1);
            var envelope = (1 / 6.0 + 5 / 6.0 * (0.5 - 0.5 * Math.Cos(Math.PI * open))) * Math.Min(1, Math.Min(i, n - i) / (double)fall);
            var source = envelope * ((flow - previousFlow) * rate / 1000 + 0.03 * (2 * random.NextDouble() - 1));
            previousFlow = flow;
            y.Add(Filter(filters, source));
        }
    }

    // Rosenberg pulse: opening over 40% of the cycle, closing over the next 16%, closed after.
    private static double GlottalFlow(double phase)
    {
        const double open = 0.4, close = 0.16;
        if (phase < open) return 0.5 - 0.5 * Math.Cos(Math.PI * phase / open);
        if (phase < open + close) return Math.Cos(0.5 * Math.PI * (phase - open) / close);
        return 0;
    }

    // Fricative: white noise through one broad resonance, with 10 ms fades.
    private static void AddNoise(List<double> y, double seconds, double centreHz, int rate, Random random, double level)
    {
        var n = (int)(seconds * rate);
        var band = new Resonator();
        band.Tune(Math.Min(centreHz, 0.4 * rate), 0.5 * centreHz, rate);
        var fade = Math.Min(n / 2, (int)(0.01 * rate));
        for (var i = 0; i < n; i++)
        {
            var g = i < fade ? i / (double)fade : i >= n - fade ? (n - i) / (double)fade : 1;
            y.Add(g * level * band.Process(2 * random.NextDouble() - 1));
        }
    }

    private static double Filter(Resonator[] filters, double x)
    {
        for (var k = 0; k < filters.Length; k++) x = filters[k].Process(x);
        return x;
    }

    // Two-pole resonator with unit gain at 0 Hz, retuned without losing its state.
    private struct Resonator
    {
        private double _a1, _a2, _gain, _y1, _y2;

        public void Tune(double hz, double bandwidth, int rate)
        {
            var r = Math.Exp(-Math.PI * bandwidth / rate);
            _a1 = 2 * r * Math.Cos(2 * Math.PI * hz / rate);
            _a2 = -r * r;
            _gain = 1 - _a1 - _a2;
        }

        public double Process(double x)
        {
            var y = _gain * x + _a1 * _y1 + _a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
