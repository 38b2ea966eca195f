using System.Text.Json;
using System.Text.Json.Nodes;
using Lumio.Engine.Hosting;

namespace Lumio.Client;

/// <summary>
/// The static facade every part of the client goes through: it posts bus messages, so callers
/// never reference the module that serves a request, and is safe before the bus exists.
/// </summary>
public static partial class LuTools
{

    /// <summary>
    /// Creates the client class named <paramref name="name"/> ("Msg.MsgMgr") through its
    /// parameterless constructor; none, with an error line, when it cannot.
    /// </summary>
    public static object? CreateClass(string name)
    {
        if (string.IsNullOrEmpty(name) || !ClassRegistry.TryGetFactory(name, out var factory))
        {
            LuLogger.LogError("Tools:Type.GetType failed " + name);
            return null;
        }
        object? instance = null;
        try
        {
            instance = factory();
        }
        catch (Exception e)
        {
            LuLogger.LogWarning("Tools:" + name + " constructor threw " + (e.InnerException ?? e).Message);
        }
        if (instance is null)
            LuLogger.LogError("Tools:Activator.CreateInstance failed " + name);
        return instance;
    }

    /// <summary>Seconds since the facade was first used.</summary>
    public static float GetRealtimeSinceStartup() => (float)ClientContext.Current.SecondsSinceStart;

    /// <summary>1, 2, 3, ...: handles of avatar objects. Never reset.</summary>
    public static int GetUniqueID() => ClientContext.Current.NextUniqueID();

    public static string GetVersion() => App.Version;

    /// <summary>True when no root exists: a scene running without the application core.</summary>
    public static bool IsEditorMode() => GameRootMgr.Inst() is null;

    /// <summary>Parses JSON text; none, with an error line, when it is not JSON.</summary>
    public static JsonNode? DeserializeObject(string content)
    {
        try
        {
            return JsonNode.Parse(content);
        }
        catch (JsonException e)
        {
            LuLogger.LogError("Tools:DeserializeObject failed " + e.Message);
            return null;
        }
    }
}
