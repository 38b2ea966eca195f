using System.Diagnostics;

namespace Lumio.Engine;

public enum LogLevel
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>
/// The log stream. <see cref="MessageReceived"/> is raised on the main thread; lines logged on
/// other threads reach it through the main-thread queue.
/// </summary>
public static class Log
{
    [ThreadStatic]
    private static int _depth;

    private static readonly object StderrLock = new();

    /// <summary>Text, stack trace (empty for plain lines) and level of each line.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>Seen at once on the logging thread; for hosts that check the stream.</summary>
    internal static event Action<string, string, LogLevel>? Observed;

    internal static bool WriteToStderr { get; set; } = true;

    public static void Info(string message) => Emit(LogLevel.Log, message, "");

    public static void Warning(string message) => Emit(LogLevel.Warning, message, Trace());

    public static void Error(string message) => Emit(LogLevel.Error, message, Trace());

    public static void Assert(bool condition, string message)
    {
        if (!condition)
            Emit(LogLevel.Assert, message, Trace());
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Emit(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    internal static void Reset()
    {
        MessageReceived = null;
        Observed = null;
        WriteToStderr = true;
    }

    private static string Trace() => new StackTrace(2, false).ToString();

    private static void Emit(LogLevel level, string message, string stackTrace)
    {
        message ??= "";
        if (WriteToStderr)
            WriteLine(level, message, stackTrace);

        // A handler that logs must not recurse into itself forever.
        if (_depth > 2)
            return;
        _depth++;
        try
        {
            Observed?.Invoke(message, stackTrace, level);
            if (MainThread.IsMainThread)
                Deliver(message, stackTrace, level);
            else
                MainThread.Post(() => Deliver(message, stackTrace, level));
        }
        finally
        {
            _depth--;
        }
    }

    private static void Deliver(string message, string stackTrace, LogLevel level)
    {
        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogLevel>)handler)(message, stackTrace, level);
            }
            catch (Exception e)
            {
                // Not fed back into the stream (that could loop), but hosts still see it.
                var text = $"Log: a log listener failed: {e.GetType().Name}: {e.Message}";
                WriteLine(LogLevel.Exception, text, e.StackTrace ?? "");
                Observed?.Invoke(text, e.StackTrace ?? "", LogLevel.Exception);
            }
        }
    }

    private static void WriteLine(LogLevel level, string message, string stackTrace)
    {
        var tag = level switch
        {
            LogLevel.Log => "I",
            LogLevel.Warning => "W",
            LogLevel.Error => "E",
            LogLevel.Assert => "A",
            _ => "X",
        };
        lock (StderrLock)
        {
            Console.Error.WriteLine($"[{tag}] {message}");
            if (level == LogLevel.Exception && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }
    }
}
