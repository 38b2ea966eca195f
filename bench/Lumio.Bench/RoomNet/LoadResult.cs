using System.Globalization;

namespace Lumio.Bench.RoomNet;

/// <summary>One measured run: what was delivered, at what server CPU cost, with which delays.</summary>
internal sealed record LoadResult(string Kind, int Clients, double DeliveredPerSecond, double ServerMicrosPerMessage, double P50Ms, double P99Ms)
{
    /// <summary>Reliable events that never reached a member (gaps in a sender's sequence), over the whole run.</summary>
    public long LostReliable { get; init; }

    public static LoadResult From(string kind, int clients, double seconds, long delivered, TimeSpan serverCpu, List<double> delaysMs)
    {
        delaysMs.Sort();
        return new LoadResult(kind, clients, delivered / seconds,
            delivered == 0 ? double.NaN : serverCpu.TotalMicroseconds / delivered,
            Percentile(delaysMs, 0.50), Percentile(delaysMs, 0.99));
    }

    /// <summary>
    /// The measured window of a warmed-up run: counts deliveries and the server's CPU for <paramref name="seconds"/>,
    /// then stops the client threads.
    /// </summary>
    public static LoadResult Measure(string kind, int clients, double seconds, ChildServer server, Tally[] tallies,
        CancellationTokenSource stop, Thread[] threads)
    {
        var cpu0 = server.Cpu;
        foreach (var t in tallies)
            t.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var t in tallies)
            t.Measuring = false;
        var cpu1 = server.Cpu;
        stop.Cancel();
        foreach (var t in threads)
            t.Join();
        return From(kind, clients, seconds, tallies.Sum(t => t.Delivered), cpu1 - cpu0, tallies.SelectMany(t => t.DelaysMs).ToList())
            with { LostReliable = tallies.Sum(t => Interlocked.Read(ref t.Lost)) };
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind,-6} {Clients,7} {DeliveredPerSecond,12:F0} {ServerMicrosPerMessage,14:F2} {P50Ms,7:F2} {P99Ms,7:F2}");
}

/// <summary>Delivery counts and delays gathered by one worker thread, merged when a run ends.</summary>
internal sealed class Tally
{
    public long Delivered;
    public long Lost;
    public readonly List<double> DelaysMs = [];
    public volatile bool Measuring;

    public void Record(long sentMicros, long nowMicros)
    {
        if (!Measuring)
            return;
        Delivered++;
        DelaysMs.Add((nowMicros - sentMicros) / 1000.0);
    }
}
