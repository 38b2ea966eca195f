using System.Diagnostics;

namespace Lumio.Bench.RoomNet;

/// <summary>Microseconds since the run started, shared by senders and receivers in this process.</summary>
internal static class LoadClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static int NowMicros => (int)(Stopwatch.GetElapsedTime(Start).Ticks / 10);
}
