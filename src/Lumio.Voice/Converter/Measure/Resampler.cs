/*
 * Computes each output sample as a weighted sum of the input samples around its position,
 * low-passed below the lower of the two Nyquist frequencies.
 */
namespace Lumio.Voice.Converter.Measure;

/// <summary>Band-limited sample-rate conversion (Blackman-windowed sinc), to bring test audio to the converter's rate.</summary>
public static class Resampler
{
    private const int HalfTaps = 32;

    public static float[] Resample(ReadOnlySpan<float> signal, int fromRate, int toRate)
    {
        if (fromRate == toRate) return signal.ToArray();
        var ratio = toRate / (double)fromRate;
        var cutoff = 0.95 * Math.Min(1, ratio);       // of the input's Nyquist
        var output = new float[(int)Math.Round(signal.Length * ratio)];
        // Downsampling widens the kernel as it lowers the cutoff: 48000 to 16000 gives ratio 1/3,
        // so half grows from 32 to 96 input samples.
        var half = HalfTaps / Math.Min(1, ratio);
        for (var n = 0; n < output.Length; n++)
        {
            var centre = n / ratio;
            var first = (int)Math.Ceiling(centre - half);
            var last = (int)Math.Floor(centre + half);
            double sum = 0;
            // Input beyond either end counts as zero and the weights are not renormalised, so the
            // level can change near the edges.
            for (var k = Math.Max(0, first); k <= Math.Min(signal.Length - 1, last); k++)
            {
                var t = k - centre;
                var x = Math.PI * cutoff * t;
                // Avoids 0/0 where an input sample falls on the centre.
                var sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(x) / x;
                var u = (t + half) / (2 * half);
                var window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * u) + 0.08 * Math.Cos(4 * Math.PI * u);
                // The cutoff factor offsets the wider sinc, holding the gain near 1 at low
                // frequencies.
                sum += signal[k] * cutoff * sinc * window;
            }
            output[n] = (float)sum;
        }
        return output;
    }
}
