using System.Collections.Concurrent;
using LiteNetLib;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>
/// Catches LiteNetLib's own warnings and errors, which it otherwise prints and forgets. The library logger is
/// process-wide, so each test server checks what came while it ran.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    private static readonly ConcurrentQueue<string> Lines = new();
    private static int _count;

    static LibraryLog() => NetDebug.Logger = new LibraryLog();

    /// <summary>A mark to read the lines logged since from.</summary>
    public static int Mark() => Volatile.Read(ref _count);

    public static IEnumerable<string> Since(int mark) => Lines.Skip(mark);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Warning or NetLogLevel.Error))
            return;
        Lines.Enqueue($"{level}: {(args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str)}");
        Interlocked.Increment(ref _count);
    }
}
