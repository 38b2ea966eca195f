using System.Globalization;
using Lumio.Engine;

namespace Lumio.Client;

/// <summary>The client's log lines: "[" + local date and time + "][I]" (or W, E) + message.</summary>
public static class LuLogger
{
    public static void Log(string logMsg) => Lumio.Engine.Log.Info(Format("][I]", logMsg));

    public static void LogWarning(string logMsg) => Lumio.Engine.Log.Warning(Format("][W]", logMsg));

    public static void LogError(string logMsg) => Lumio.Engine.Log.Error(Format("][E]", logMsg));

    internal static string Format(string closing, string logMsg) =>
        "[" + DateTime.Now.ToString("G", CultureInfo.CurrentCulture) + closing + logMsg;
}
