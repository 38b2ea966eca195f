/*
 * Runs a number of concurrent loops over an asynchronous call for a set time and reduces the
 * timings to throughput and percentiles. Each worker records latencies in its own list, and the
 * lists are merged and sorted once all workers have finished.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumio.Bench.Backend;

/// <summary>Throughput and latency of one measured phase.</summary>
internal sealed record LoadStats(string Name, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
{
    /// <summary>
    /// Counts successful calls only, over the time actually elapsed.
    /// </summary>
    public double Rps => Requests / Seconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-22} {Rps,10:F0} req/s   p50 {P50Ms,7:F2} ms   p99 {P99Ms,7:F2} ms   ({Requests} ok, {Failures} failed)");

    /// <summary>Runs <paramref name="workers"/> loops of <paramref name="call"/> for <paramref name="duration"/> and measures them.</summary>
    public static async Task<LoadStats> MeasureAsync(string name, int workers, TimeSpan duration, Func<int, Task> call)
    {
        var latencies = new List<long>[workers];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var stopAt = clock.Elapsed + duration;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var mine = latencies[w] = new List<long>(4096);
            // The deadline is checked between calls, so a call already started runs to its end;
            // the elapsed time read after the loops includes that overrun.
            while (clock.Elapsed < stopAt)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await call(w);
                    mine.Add(Stopwatch.GetTimestamp() - start);
                }
                catch (Exception e) when (e is Lumio.Backend.Client.BackendException or HttpRequestException)
                {
                    // A failed call adds no latency. Other exception types escape the loop and
                    // fail the whole measurement.
                    Interlocked.Increment(ref failures);
                }
            }
        }));
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadStats(name, all.Length, failures, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Expects ascending Stopwatch ticks and returns milliseconds. Five samples at 0.50 give
    /// (int)2.5, index 2, the middle one; an empty array gives 0.
    /// </summary>
    private static double Percentile(long[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))] * 1000.0 / Stopwatch.Frequency;
}
