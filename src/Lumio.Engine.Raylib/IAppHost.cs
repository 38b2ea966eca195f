using Lumio.Engine.Hosting;

namespace Lumio.Engine.Raylib;

/// <summary>Something that runs the engine's frames until the application ends.</summary>
public interface IAppHost : IDisposable
{
    EngineRuntime Runtime { get; }

    /// <summary>Runs frames until the window closes, the app quits, a stop signal comes or the frame budget is spent; returns the exit code.</summary>
    int Run();
}
