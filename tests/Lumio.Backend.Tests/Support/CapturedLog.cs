using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Lumio.Backend.Tests.Support;

/// <summary>Keeps the service's warnings and errors in memory, so a failing test can show what the server saw.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Every kept line, oldest first, each with its exception; empty when there was none.</summary>
    public string Text => string.Join("\n", _lines);

    public void AddTo(ILoggingBuilder logging) => logging.AddProvider(this).SetMinimumLevel(LogLevel.Warning);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = $"[{logLevel}] {category}: {formatter(state, exception)}";
            lines.Enqueue(exception is null ? line : line + "\n" + exception);
        }
    }
}
