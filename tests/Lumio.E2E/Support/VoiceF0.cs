/*
 * Estimates pitch by finding, for each half-overlapping frame, the lag at which the signal best
 * matches itself. Quiet or weakly periodic frames are skipped. The others each give rate / lag,
 * and the median keeps a few stray estimates from moving the result.
 */
namespace Lumio.E2E.Support;

/// <summary>A plain autocorrelation pitch estimate, to read the pitch of what an app played.</summary>
public static class VoiceF0
{
    /// <summary>The median F0 over voiced 40 ms frames (clear periodicity, audible level), and how long those last.</summary>
    public static double Median(float[] signal, int rate, out double voicedSeconds)
    {
        var frame = rate / 25;
        // At 24000 samples per second the lags run from 40 to 342, and a 300 Hz voice peaks at 80.
        int minLag = rate / 600, maxLag = rate / 70;
        var estimates = new List<double>();
        for (var start = 0; start + frame + maxLag < signal.Length; start += frame / 2)
        {
            double energy = 0;
            for (var i = 0; i < frame; i++)
                energy += signal[start + i] * (double)signal[start + i];
            if (energy / frame < 1e-5)
                continue;
            double best = 0;
            var bestLag = 0;
            for (var lag = minLag; lag <= maxLag; lag++)
            {
                double sum = 0, e2 = 0;
                for (var i = 0; i < frame; i++)
                {
                    sum += signal[start + i] * (double)signal[start + i + lag];
                    e2 += signal[start + i + lag] * (double)signal[start + i + lag];
                }
                var r = sum / Math.Sqrt(energy * e2 + 1e-20);
                // The margin keeps the shorter lag on a near tie, so rounding cannot favour a
                // multiple of the period and halve the pitch.
                if (r > best + 1e-9)
                {
                    best = r;
                    bestLag = lag;
                }
            }
            // A best lag at either limit may be only the slope of a peak outside the range.
            if (best > 0.8 && bestLag > minLag && bestLag < maxLag)
                estimates.Add(rate / (double)bestLag);
        }
        // Frames start half a frame apart, so each adds 20 ms, not 40.
        voicedSeconds = estimates.Count * (frame / 2.0) / rate;
        if (estimates.Count == 0)
            return double.NaN;
        estimates.Sort();
        return estimates[estimates.Count / 2];
    }
}
