using System.Diagnostics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Raylib;

/// <summary>
/// Runs the app without a window on the engine's <see cref="HeadlessHost"/>. Its fixed frame
/// time is paced to the wall clock (unless a frame budget is given), so network waits and
/// timeouts behave as in the window. The profile keeps the same folders as in the window.
/// </summary>
public sealed class HeadlessRunner : IAppHost
{
    private readonly HeadlessHost _host;
    private readonly int? _frames;

    public HeadlessRunner(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _frames = options.Frames;
        _host = new HeadlessHost(new HeadlessHostOptions
        {
            Profile = options.Engine.Profile,
            DeviceId = options.Engine.DeviceIdOverride,
            UseProfileFolders = true,
            FrameTime = 1f / 60f,
            FailOnErrorLog = false,
            LogToStderr = true,
        });
        Screen.SetSize(options.Width, options.Height);
    }

    public EngineRuntime Runtime => _host.Runtime;

    public int Run()
    {
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!App.QuitRequested && !stop.Requested && (_frames is not { } limit || frames < limit))
        {
            _host.Step();
            frames++;
            if (_frames is null)
                Pace(clock, frames * (double)_host.FrameTime);
        }
        Runtime.Shutdown();
        return 0;
    }

    public void Dispose() => _host.Dispose();

    private static void Pace(Stopwatch clock, double dueSeconds)
    {
        var ahead = TimeSpan.FromSeconds(dueSeconds) - clock.Elapsed;
        if (ahead > TimeSpan.Zero)
            Thread.Sleep(ahead);
    }
}
