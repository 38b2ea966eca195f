namespace Lumio.Engine.Rendering;

/// <summary>Lets rendering statics start over with each new engine runtime, as the engine's own do.</summary>
internal struct RuntimeScope
{
    private EngineRuntime? _seen;

    /// <summary>True the first time it is asked under a runtime it has not seen.</summary>
    public bool IsNewRun()
    {
        var current = EngineRuntime.Current;
        if (ReferenceEquals(current, _seen))
            return false;
        _seen = current;
        return true;
    }
}
