using Lumio.Engine.Hosting;

namespace Lumio.E2E.Support;

/// <summary>
/// What a window test in this process stands on: a virtual display of its own, software drawing, and a temporary
/// folder for the engine's data, cache and configuration and for the picture of the last frame.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly VirtualDisplay mDisplay;
    private readonly TempFolder mTemp;

    public WindowRun(string shotName)
    {
        mDisplay = VirtualDisplay.Start();
        mTemp = new TempFolder();
        NativeProcess.SetEnvironment("DISPLAY", mDisplay.Name);
        NativeProcess.SetEnvironment("LIBGL_ALWAYS_SOFTWARE", "1");
        Shot = Path.Combine(mTemp.Path, shotName);
    }

    /// <summary>Where the window host writes its screenshot.</summary>
    public string Shot { get; }

    /// <summary>The engine's options for <paramref name="profile"/>, with its folders in this run's temporary folder.</summary>
    public EngineOptions Engine(string profile, string? deviceId = null, bool virtualRealtime = false) => new()
    {
        Profile = profile,
        DeviceIdOverride = deviceId,
        DataFolder = Path.Combine(mTemp.Path, "data"),
        CacheFolder = Path.Combine(mTemp.Path, "cache"),
        ConfigFolder = Path.Combine(mTemp.Path, "config"),
        VirtualRealtime = virtualRealtime,
    };

    public void Dispose()
    {
        mTemp.Dispose();
        mDisplay.Dispose();
    }
}
