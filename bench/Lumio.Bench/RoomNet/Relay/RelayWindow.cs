using System.Diagnostics;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>The generator's clock and its measured window: messages sent inside it are expected, and counted when they arrive.</summary>
internal sealed class RelayWindow
{
    private static readonly long Epoch = Stopwatch.GetTimestamp();
    private long _start = long.MaxValue;
    private long _end = long.MaxValue;

    /// <summary>Microseconds since the process started; senders stamp their messages with its low 32 bits.</summary>
    public static long NowMicros => Stopwatch.GetElapsedTime(Epoch).Ticks / 10;

    public void Open(double seconds)
    {
        var now = NowMicros;
        Volatile.Write(ref _end, now + (long)(seconds * 1_000_000));
        Volatile.Write(ref _start, now);
    }

    public bool Contains(long micros) => micros >= Volatile.Read(ref _start) && micros < Volatile.Read(ref _end);
}
