using Lumio.Engine.Hosting;

namespace Lumio.Client;

/// <summary>
/// The client's log lines: the engine's stamp ("[2026-01-31 12:00:00.000][I]", or W, E: UTC, the
/// same in every culture) + message. The engine prints such a line as it is, so the level shows once.
/// </summary>
public static class LuLogger
{
    public static void Log(string logMsg) => Lumio.Engine.Hosting.Log.Info(Format(LogLevel.Log, logMsg));

    public static void LogWarning(string logMsg) => Lumio.Engine.Hosting.Log.Warning(Format(LogLevel.Warning, logMsg));

    public static void LogError(string logMsg) => Lumio.Engine.Hosting.Log.Error(Format(LogLevel.Error, logMsg));

    internal static string Format(LogLevel level, string logMsg) => Lumio.Engine.Hosting.Log.Stamp(level, DateTime.UtcNow) + logMsg;
}
