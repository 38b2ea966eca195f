namespace Lumio.RoomNet.Transport;

/// <summary>Connection ids unique across every server transport of the process, so one server can key sessions of both.</summary>
internal static class ConnectionIds
{
    private static long _last;

    public static long Next() => Interlocked.Increment(ref _last);
}
