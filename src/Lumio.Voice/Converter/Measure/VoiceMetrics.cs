namespace Lumio.Voice.Converter.Measure;

/// <summary>Scores a conversion against its pitch and formant targets; the same code scores every converter compared.</summary>
public static class VoiceMetrics
{
    private const double FitLowHz = 300, FitHighHz = 4000;
    private const int FitPoints = 240;
    private const float ClearlyPeriodic = 0.1f;

    public static VoiceQuality Measure(ReadOnlySpan<float> input, ReadOnlySpan<float> output, int sampleRate, double pitch, double formant)
    {
        var inFrames = PitchTracker.Track(input, sampleRate, PitchTrackerMode.Careful, out var hop);
        var outFrames = PitchTracker.Track(output, sampleRate, PitchTrackerMode.Careful, out _);
        var signed = new List<double>();
        for (var i = 0; i < Math.Min(inFrames.Length, outFrames.Length); i++)
            if (inFrames[i].Voiced && outFrames[i].Voiced)
                signed.Add(1200 * Math.Log2(outFrames[i].F0 / (inFrames[i].F0 * pitch)));
        var errors = signed.Select(Math.Abs).ToList();
        var f0Error = errors.Count > 0 ? Median(errors) : double.NaN;
        var f0Bias = signed.Count > 0 ? Median(signed) : double.NaN;
        var lostPeriodicity = LostPeriodicity(inFrames, outFrames);

        var inF0 = MedianF0(inFrames);
        var outF0 = MedianF0(outFrames);
        var alpha = FitFormantScale(input, output, sampleRate, inF0, outF0);

        var nonFinite = 0;
        var clipped = 0;
        foreach (var y in output)
        {
            if (!float.IsFinite(y)) nonFinite++;
            else if (Math.Abs(y) >= 0.999f) clipped++;
        }
        var level = 10 * Math.Log10((Power(output) + 1e-20) / (Power(input) + 1e-20));
        var clicks = CountAddedClicks(input, output, sampleRate, pitch, formant);
        return new VoiceQuality(f0Error, f0Bias, errors.Count, alpha, Math.Abs(alpha / formant - 1),
            input.Length > 0 ? output.Length / (double)input.Length : double.NaN, clicks, nonFinite, clipped, level, lostPeriodicity);
    }

    /// <summary>Share of the input's clearly periodic frames (voiced, aperiodicity at most 0.1) whose output frame is not voiced.</summary>
    private static double LostPeriodicity(PitchFrame[] inFrames, PitchFrame[] outFrames)
    {
        int periodic = 0, lost = 0;
        for (var i = 0; i < Math.Min(inFrames.Length, outFrames.Length); i++)
        {
            if (!inFrames[i].Voiced || inFrames[i].Aperiodicity > ClearlyPeriodic) continue;
            periodic++;
            if (!outFrames[i].Voiced) lost++;
        }
        return periodic > 0 ? lost / (double)periodic : 0;
    }

    /// <summary>
    /// Counts spikes of the second difference: samples where it exceeds 0.01 and stands out more than
    /// 8 times above its RMS around them (±5 ms, the spike's own ±2 samples left out), at most one per
    /// 5 ms. A step or a gap in a smooth signal shows as such a spike; a smooth vowel does not.
    /// </summary>
    public static int CountClicks(ReadOnlySpan<float> signal, int sampleRate) => Spikes(signal, sampleRate, 8).Count;

    /// <summary>
    /// Clicks the conversion added: output samples whose second difference is a spike (at least 0.01
    /// and 8 times the RMS around it, ±5 ms with the spike's own ±2 samples left out, in the output or
    /// in the input at the same place) that the input does not explain. Sharp transients and glottal
    /// pulses of the input rightly come out sharp, so a spike is explained when the input, within reach,
    /// has a spike of its own or a second difference at least half as large (allowing for the formant
    /// factor, since compressing time by f raises second differences by f²). The reach is where the
    /// converter may take a pulse from: 1 ms when neither factor moves anything, else the longest
    /// period, 20 ms.
    /// </summary>
    public static int CountAddedClicks(ReadOnlySpan<float> input, ReadOnlySpan<float> output, int sampleRate, double pitch = 1, double formant = 1) =>
        FindAddedClicks(input, output, sampleRate, pitch, formant).Count;

    /// <summary>Where <see cref="CountAddedClicks"/> finds its clicks, as output sample positions.</summary>
    public static List<int> FindAddedClicks(ReadOnlySpan<float> input, ReadOnlySpan<float> output, int sampleRate, double pitch = 1, double formant = 1)
    {
        var near = pitch == 1 && formant == 1 ? Math.Max(2, sampleRate / 1000) : sampleRate / 50;
        var inSpikes = Spikes(input, sampleRate, 5);
        var scale = 2 * Math.Max(1, formant * formant);
        var added = new List<int>();
        foreach (var at in Spikes(output, sampleRate, 8, input))
        {
            var i = inSpikes.BinarySearch(at - near);
            if (i < 0) i = ~i;
            if (i < inSpikes.Count && inSpikes[i] <= at + near) continue;
            var needed = SecondDifference(output, at) / scale;
            var explained = false;
            for (var k = Math.Max(1, at - near); k <= Math.Min(input.Length - 2, at + near) && !explained; k++)
                explained = SecondDifference(input, k) >= needed;
            if (!explained) added.Add(at);
        }
        return added;
    }

    private static double SecondDifference(ReadOnlySpan<float> x, int i) => Math.Abs(x[i + 1] - 2.0 * x[i] + x[i - 1]);

    // Spikes of the second difference against its RMS around them in the signal itself or, when given,
    // in a reference signal at the same place.
    private static List<int> Spikes(ReadOnlySpan<float> signal, int sampleRate, double ratio, ReadOnlySpan<float> reference = default)
    {
        var spikes = new List<int>();
        var n = signal.Length;
        if (n < 8) return spikes;
        var sq = SquaredSecondDifferenceSums(signal);
        var refSq = reference.Length >= 8 ? SquaredSecondDifferenceSums(reference) : null;
        var w = Math.Max(8, sampleRate / 200);
        var last = -n;
        for (var i = 1; i < n - 1; i++)
        {
            var d = SecondDifference(signal, i);
            if (d < 0.01 || i - last <= w) continue;
            int a = Math.Max(1, i - w), b = Math.Min(n - 1, i + w + 1);
            int ea = Math.Max(a, i - 2), eb = Math.Min(b, i + 3);
            var energy = sq[b] - sq[a] - (sq[eb] - sq[ea]);
            var count = (b - a) - (eb - ea);
            var rms = Math.Sqrt(Math.Max(0, energy) / Math.Max(1, count));
            if (refSq is not null && i < reference.Length - 1)
            {
                int ra = Math.Min(a, reference.Length - 1), rb = Math.Min(b, reference.Length - 1);
                rms = Math.Min(rms, Math.Sqrt(Math.Max(0, refSq[rb] - refSq[ra]) / Math.Max(1, rb - ra)));
            }
            if (d > ratio * rms)
            {
                spikes.Add(i);
                last = i;
            }
        }
        return spikes;
    }

    // sums[i] is the sum of squared second differences at samples 1 .. i-1.
    private static double[] SquaredSecondDifferenceSums(ReadOnlySpan<float> signal)
    {
        var n = signal.Length;
        var sq = new double[n + 1];
        for (var i = 1; i < n - 1; i++)
        {
            var d = signal[i + 1] - 2.0 * signal[i] + signal[i - 1];
            sq[i + 1] = sq[i] + d * d;
        }
        sq[n] = sq[n - 1];
        return sq;
    }

    /// <summary>
    /// Fits alpha in L_out(f) ≈ L_in(f / alpha) + c on a log-spaced grid over 300–4000 Hz. Each
    /// long-term spectrum is smoothed across its harmonics; the input's smoothing is the output's
    /// divided by alpha so that both envelopes are blurred alike once mapped.
    /// </summary>
    public static double FitFormantScale(ReadOnlySpan<float> input, ReadOnlySpan<float> output, int sampleRate, double inF0, double outF0)
    {
        var fftSize = 1;
        while (fftSize < sampleRate / 10) fftSize <<= 1;
        var inPower = LongTermSpectrum(input, fftSize);
        var outPower = LongTermSpectrum(output, fftSize);
        var binHz = sampleRate / (double)fftSize;
        inF0 = double.IsNaN(inF0) ? 150 : inF0;
        outF0 = double.IsNaN(outF0) ? 150 : outF0;

        var alpha = 1.0;
        for (var pass = 0; pass < 2; pass++)
        {
            var outWidth = pass == 0 ? outF0 : Math.Max(outF0, alpha * inF0);
            var inWidth = pass == 0 ? inF0 : outWidth / alpha;
            var lin = LogSmoothed(inPower, inWidth / binHz);
            var lout = LogSmoothed(outPower, outWidth / binHz);
            var (lo, hi, step) = pass == 0 ? (0.4, 2.5, 0.005) : (alpha * 0.9, alpha * 1.1, 0.0005);
            var bestCost = double.MaxValue;
            for (var a = lo; a <= hi; a += step)
            {
                var cost = FitCost(lin, lout, binHz, a);
                if (cost < bestCost) { bestCost = cost; alpha = a; }
            }
        }
        return alpha;
    }

    private static double FitCost(double[] lin, double[] lout, double binHz, double alpha)
    {
        Span<double> diff = stackalloc double[FitPoints];
        var mean = 0.0;
        for (var k = 0; k < FitPoints; k++)
        {
            var f = FitLowHz * Math.Pow(FitHighHz / FitLowHz, k / (double)(FitPoints - 1));
            diff[k] = Sample(lout, f / binHz) - Sample(lin, f / alpha / binHz);
            mean += diff[k];
        }
        mean /= FitPoints;
        var cost = 0.0;
        foreach (var d in diff) cost += (d - mean) * (d - mean);
        return cost;
    }

    private static double Sample(double[] values, double index)
    {
        var i = (int)Math.Floor(index);
        if (i < 0) return values[0];
        if (i >= values.Length - 1) return values[^1];
        var t = index - i;
        return values[i] * (1 - t) + values[i + 1] * t;
    }

    private static double[] LongTermSpectrum(ReadOnlySpan<float> signal, int size)
    {
        var power = new double[size / 2 + 1];
        var re = new double[size];
        var im = new double[size];
        var hop = size / 4;
        double peak = 0;
        for (var s = 0; s + size <= signal.Length; s += hop)
            peak = Math.Max(peak, Power(signal.Slice(s, size)));
        for (var s = 0; s + size <= signal.Length; s += hop)
        {
            var frame = signal.Slice(s, size);
            if (Power(frame) < peak * 1e-3) continue;
            for (var i = 0; i < size; i++)
            {
                re[i] = frame[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft.Forward(re, im);
            for (var k = 0; k < power.Length; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        return power;
    }

    // Two passes of a moving average as wide as one harmonic spacing, then log.
    private static double[] LogSmoothed(double[] power, double widthBins)
    {
        var half = Math.Max(1, (int)Math.Round(widthBins / 2));
        var a = MovingAverage(MovingAverage(power, half), half);
        var floor = a.Max() * 1e-10 + 1e-30;
        return a.Select(v => 10 * Math.Log10(v + floor)).ToArray();
    }

    private static double[] MovingAverage(double[] x, int half)
    {
        var prefix = new double[x.Length + 1];
        for (var i = 0; i < x.Length; i++) prefix[i + 1] = prefix[i] + x[i];
        var y = new double[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(x.Length, i + half + 1);
            y[i] = (prefix[b] - prefix[a]) / (b - a);
        }
        return y;
    }

    private static double MedianF0(PitchFrame[] frames)
    {
        var voiced = frames.Where(f => f.Voiced).Select(f => (double)f.F0).ToList();
        return voiced.Count > 0 ? Median(voiced) : double.NaN;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : 0.5 * (values[n / 2 - 1] + values[n / 2]);
    }

    private static double Power(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return x.Length > 0 ? s / x.Length : 0;
    }
}
