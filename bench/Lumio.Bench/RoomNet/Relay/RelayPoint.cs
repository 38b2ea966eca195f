using System.Globalization;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>One measured point of relayload: one server, one number of clients.</summary>
internal sealed record RelayPoint(string Kind, int Clients, double Seconds, RelayTally Tally, TimeSpan ServerCpu, long ServerRss, double GeneratorCpuShare)
{
    public const string Header =
        "kind       clients  delivered/s  us CPU/msg  server cores  RSS MB  poses del/exp       events del/exp     p50 ms  p99 ms  p99.9 ms  gen cores";

    public long Delivered => Tally.PosesDelivered + Tally.EventsDelivered;

    public double MicrosPerMessage => Delivered == 0 ? double.NaN : ServerCpu.TotalMicroseconds / Delivered;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind,-9} {Clients,7} {Delivered / Seconds,12:F0} {MicrosPerMessage,11:F2} {ServerCpu.TotalSeconds / Seconds,13:F2} {ServerRss / 1048576.0,7:F0}"
        + $"  {Tally.PosesDelivered,8}/{Tally.PosesExpected,-8} {Ratio(Tally.PosesDelivered, Tally.PosesExpected),6:P2}"
        + $"  {Tally.EventsDelivered,6}/{Tally.EventsExpected,-6} {Ratio(Tally.EventsDelivered, Tally.EventsExpected),6:P2}"
        + $"  {Tally.PercentileMs(0.5),6:F2} {Tally.PercentileMs(0.99),7:F2} {Tally.PercentileMs(0.999),9:F2} {GeneratorCpuShare,10:F2}");

    private static double Ratio(long delivered, long expected) => expected == 0 ? double.NaN : (double)delivered / expected;
}
