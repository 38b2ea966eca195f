namespace Lumio.Voice.Converter.Measure;

/// <summary>
/// A vowel with a known fundamental glide and formants, made by adding harmonics weighted by the
/// magnitude response of three resonators, so every sample is smooth and the envelope is exact.
/// </summary>
public static class SyntheticVowel
{
    /// <summary>Formant centres in Hz.</summary>
    public static readonly double[] Formants = [700, 1220, 2600];

    /// <summary>Formant bandwidths in Hz.</summary>
    public static readonly double[] Bandwidths = [80, 90, 120];

    /// <summary>
    /// Makes <paramref name="seconds"/> of vowel whose F0 glides geometrically from
    /// <paramref name="f0Start"/> to <paramref name="f0End"/>, at RMS level <paramref name="rms"/>, with 30 ms fades;
    /// <paramref name="formantScale"/> moves the formants and their bandwidths (the ideal result of a formant shift).
    /// </summary>
    public static float[] Make(int sampleRate, double seconds, double f0Start, double f0End, double rms = 0.1, double formantScale = 1)
    {
        var n = (int)(seconds * sampleRate);
        var y = new double[n];
        var phase = 0.0;
        var maxHarmonic = (int)(0.45 * sampleRate / Math.Min(f0Start, f0End));
        var amps = new double[maxHarmonic + 1];
        for (var i = 0; i < n; i++)
        {
            var f0 = f0Start * Math.Pow(f0End / f0Start, i / (double)n);
            phase += 2 * Math.PI * f0 / sampleRate;
            if (phase > 2 * Math.PI * 1e6) phase -= 2 * Math.PI * 1e6;
            if (i % 32 == 0)
                for (var k = 1; k <= maxHarmonic; k++)
                    amps[k] = k * f0 < 0.45 * sampleRate ? Envelope(k * f0 / formantScale) / k : 0;
            var s = 0.0;
            for (var k = 1; k <= maxHarmonic && amps[k] > 0; k++) s += amps[k] * Math.Sin(k * phase);
            y[i] = s;
        }
        var fade = (int)(0.03 * sampleRate);
        for (var i = 0; i < Math.Min(fade, n / 2); i++)
        {
            var g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fade);
            y[i] *= g;
            y[n - 1 - i] *= g;
        }
        var power = y.Sum(v => v * v) / Math.Max(1, n);
        var scale = power > 0 ? rms / Math.Sqrt(power) : 0;
        return y.Select(v => (float)(v * scale)).ToArray();
    }

    /// <summary>Magnitude of the formant filter at <paramref name="hz"/>, 1 at 0 Hz.</summary>
    public static double Envelope(double hz)
    {
        var g = 1.0;
        for (var i = 0; i < Formants.Length; i++)
        {
            var f = Formants[i];
            var b = Bandwidths[i] / 2;
            // two-pole resonance: |s_p|^2 / |(jw - s_p)(jw - conj s_p)|
            var num = f * f + b * b;
            var d1 = Math.Sqrt(b * b + (hz - f) * (hz - f));
            var d2 = Math.Sqrt(b * b + (hz + f) * (hz + f));
            g *= num / (d1 * d2);
        }
        return g;
    }
}
