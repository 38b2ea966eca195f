using System.Globalization;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// One measured point of relayload: one server (or cluster), one number of clients. In a cluster point the server CPU
/// is every process's, <see cref="NodeCores"/> each game node's share of cores and <see cref="MasterCores"/> the master's and Redis's.
/// </summary>
internal sealed record RelayPoint(string Kind, int Clients, double Seconds, RelayTally Tally, TimeSpan ServerCpu, long ServerRss, double GeneratorCpuShare)
{
    public const string Header =
        "kind       clients  delivered/s  us CPU/msg  server cores  RSS MB  poses del/exp       events del/exp     p50 ms  p99 ms  p99.9 ms  gen cores";

    /// <summary>Below this share of poses delivered, or above this p99 delay, the relay no longer keeps up.</summary>
    public const double MinPoseShare = 0.99;
    public const double MaxP99Ms = 200;

    public IReadOnlyList<double> NodeCores { get; init; } = [];

    public double MasterCores { get; init; }

    public long Delivered => Tally.PosesDelivered + Tally.EventsDelivered;

    public double DeliveredPerSecond => Delivered / Seconds;

    public double MicrosPerMessage => Delivered == 0 ? double.NaN : ServerCpu.TotalMicroseconds / Delivered;

    public long EventsLost => Tally.EventsExpected - Tally.EventsDelivered;

    /// <summary>Every reliable event arrived, nearly every pose, and in time.</summary>
    public bool KeepsUp => EventsLost == 0 && Ratio(Tally.PosesDelivered, Tally.PosesExpected) >= MinPoseShare && Tally.PercentileMs(0.99) <= MaxP99Ms;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind,-9} {Clients,7} {DeliveredPerSecond,12:F0} {MicrosPerMessage,11:F2} {ServerCpu.TotalSeconds / Seconds,13:F2} {ServerRss / 1048576.0,7:F0}"
        + $"  {Tally.PosesDelivered,8}/{Tally.PosesExpected,-8} {Ratio(Tally.PosesDelivered, Tally.PosesExpected),6:P2}"
        + $"  {Tally.EventsDelivered,6}/{Tally.EventsExpected,-6} {Ratio(Tally.EventsDelivered, Tally.EventsExpected),6:P2}"
        + $"  {Tally.PercentileMs(0.5),6:F2} {Tally.PercentileMs(0.99),7:F2} {Tally.PercentileMs(0.999),9:F2} {GeneratorCpuShare,10:F2}")
        + ClusterCores();

    private string ClusterCores() => NodeCores.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"  nodes {string.Join('/', NodeCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))} master+redis {MasterCores:F2}");

    private static double Ratio(long delivered, long expected) => expected == 0 ? double.NaN : (double)delivered / expected;
}
