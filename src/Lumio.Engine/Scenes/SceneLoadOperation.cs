using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Scenes;

/// <summary>A scene load in progress; yield it from a routine to wait until the scene is active.</summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    internal SceneLoadOperation(string sceneName, int requestFrame)
    {
        SceneName = sceneName;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the load failed (unknown scene, throwing builder); the operation is still done.</summary>
    public string? Error { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal int RequestFrame { get; }

    internal void Complete(string? error)
    {
        Error = error;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
