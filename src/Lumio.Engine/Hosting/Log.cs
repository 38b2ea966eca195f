using System.Diagnostics;
using System.Globalization;

namespace Lumio.Engine.Hosting;

public enum LogLevel
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>
/// The log stream of the current engine host. <see cref="MessageReceived"/> is raised on the main
/// thread; lines logged on other threads reach it through the main-thread queue. A line logged
/// where no host runs (or after its host ended) still goes to stderr.
/// </summary>
public static class Log
{
    [ThreadStatic]
    private static int _depth;

    private static readonly Lock StderrLock = new();

    /// <summary>Text, stack trace (empty for plain lines) and level of each line.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived
    {
        add => EngineContext.Require(nameof(Log)).Log.MessageReceived += value;
        remove => EngineContext.Require(nameof(Log)).Log.MessageReceived -= value;
    }

    /// <summary>Seen at once on the logging thread; for hosts that check the stream.</summary>
    internal static event Action<string, string, LogLevel>? Observed
    {
        add => EngineContext.Require(nameof(Log)).Log.Observed += value;
        remove => EngineContext.Require(nameof(Log)).Log.Observed -= value;
    }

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

    /// <summary>The head of a log line, "[2026-01-31 12:00:00.000][W]": UTC, the same in every culture.</summary>
    public static string Stamp(LogLevel level, DateTime utc)
        => string.Create(CultureInfo.InvariantCulture, $"[{utc:yyyy-MM-dd HH:mm:ss.fff}][{Tag(level)}]");

    /// <summary>One stderr line: the stamp, then the text; text that carries its own stamp (the client's lines) is kept as it is.</summary>
    internal static string Format(LogLevel level, string message, DateTime utc)
        => IsStamped(message, level) ? message : Stamp(level, utc) + " " + message;

    private static bool IsStamped(string message, LogLevel level)
        => message.Length >= StampLength && message[0] == '[' && message[StampLength - 4] == ']' && message[StampLength - 3] == '['
            && message[StampLength - 2] == Tag(level) && message[StampLength - 1] == ']';

    private const int StampLength = 28;

    private static char Tag(LogLevel level) => level switch
    {
        LogLevel.Log => 'I',
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        LogLevel.Assert => 'A',
        _ => 'X',
    };

    private static string Trace() => new StackTrace(2, false).ToString();

    private static void Emit(LogLevel level, string message, string stackTrace)
    {
        message ??= "";
        var context = EngineContext.Peek();
        if (context is null || context.IsEnded)
        {
            WriteLine(level, message, stackTrace);
            return;
        }
        var state = context.Log;
        if (state.WriteToStderr)
            WriteLine(level, message, stackTrace);

        // A handler that logs must not recurse into itself forever.
        if (_depth > 2)
            return;
        _depth++;
        try
        {
            state.Observe(message, stackTrace, level);
            if (context.MainThread.IsMainThread)
                state.Deliver(message, stackTrace, level);
            else
                context.MainThread.Post(() => state.Deliver(message, stackTrace, level));
        }
        finally
        {
            _depth--;
        }
    }

    private static void WriteLine(LogLevel level, string message, string stackTrace)
    {
        var line = Format(level, message, DateTime.UtcNow);
        lock (StderrLock)
        {
            Console.Error.WriteLine(line);
            if (level == LogLevel.Exception && stackTrace.Length > 0)
                Console.Error.WriteLine(stackTrace);
        }
    }

    /// <summary>The listeners of one engine context.</summary>
    internal sealed class State(bool writeToStderr)
    {
        public event Action<string, string, LogLevel>? MessageReceived;

        public event Action<string, string, LogLevel>? Observed;

        public bool WriteToStderr { get; } = writeToStderr;

        public void WriteLine(LogLevel level, string message, string stackTrace) => Log.WriteLine(level, message, stackTrace);

        public void Observe(string message, string stackTrace, LogLevel level) => Observed?.Invoke(message, stackTrace, level);

        public void Clear()
        {
            MessageReceived = null;
            Observed = null;
        }

        public void Deliver(string message, string stackTrace, LogLevel level)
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
                    Log.WriteLine(LogLevel.Exception, text, e.StackTrace ?? "");
                    Observed?.Invoke(text, e.StackTrace ?? "", LogLevel.Exception);
                }
            }
        }
    }
}
