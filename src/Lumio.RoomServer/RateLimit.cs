using System.Diagnostics;

namespace Lumio.RoomServer;

/// <summary>
/// A client's fair share: token buckets of messages and bytes per second, each holding one second's worth. Used by the
/// one transport thread that receives for the connection, so it needs no locking.
/// </summary>
internal sealed class RateLimit(int messagesPerSecond, int bytesPerSecond)
{
    private double _messages = messagesPerSecond;
    private double _bytes = bytesPerSecond;
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Latest-only messages the limit dropped since the last report.</summary>
    public int Dropped;

    /// <summary>Takes one message of <paramref name="length"/> bytes from the buckets; false when either is empty.</summary>
    public bool TryTake(int length)
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        _messages = Math.Min(messagesPerSecond, _messages + seconds * messagesPerSecond);
        _bytes = Math.Min(bytesPerSecond, _bytes + seconds * bytesPerSecond);
        if (_messages < 1 || _bytes < length)
            return false;
        _messages -= 1;
        _bytes -= length;
        return true;
    }
}
