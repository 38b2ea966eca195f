using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Raylib.Rendering;
using Lumio.Engine.Rendering;
using Lumio.Engine.UserInput;
using Raylib_cs;

namespace Lumio.Engine.Raylib;

/// <summary>
/// Runs the engine in a raylib window with a real clock. Constructing it starts a fresh engine
/// context, current for the constructing flow (register scenes and create the game root
/// afterwards); disposing it ends that context. <see cref="Run"/> opens the
/// window and drives frames. Each frame draws every enabled camera, then raises
/// <see cref="AfterRender"/> for screen-space drawing (the UI), then swaps.
/// </summary>
public sealed class WindowHost : IAppHost
{
    private readonly WindowHostOptions _options;
    private bool _everFocused;
    private bool _windowOpen;
    private GpuResources? _gpu;
    private SceneRenderer? _renderer;
    private int _appliedFrameRate = int.MinValue;
    private bool _disposed;

    public WindowHost(WindowHostOptions? options = null)
    {
        _options = options ?? new WindowHostOptions();
        if (_options.ScreenshotPath is not null && _options.Frames is null)
            throw new ArgumentException("A screenshot needs a frame count.", nameof(options));
        Context = EngineContext.Start(_options.Engine);
        Screen.SetSize(_options.Width, _options.Height);
    }

    public EngineContext Context { get; }

    public EngineRuntime Runtime => Context.Runtime;

    /// <summary>
    /// Raised every frame after the 3D cameras, in screen space: pixels from the top-left, no
    /// depth test, raylib's 2D drawing calls ready. The UI draws its canvases here.
    /// </summary>
    public event Action<WindowHost>? AfterRender;

    /// <summary>Uploaded textures and meshes; valid while <see cref="Run"/> runs.</summary>
    public GpuResources Gpu => _gpu ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>The GPU picture a camera draws <paramref name="texture"/> into (rows bottom up); valid while <see cref="Run"/> runs.</summary>
    internal Raylib_cs.Texture2D RenderTargetOf(Lumio.Engine.Rendering.RenderTexture texture) =>
        (_renderer ?? throw new InvalidOperationException("The window is not open.")).TargetOf(texture);

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    public int Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Context.Enter();
        if (!OpenWindow())
        {
            Log.Error("WindowHost: could not open a window (is DISPLAY set? --headless runs without one)");
            return 1;
        }
        using var stop = new StopSignal();
        var exitCode = 0;
        Resources.Unloaded += OnResourceUnloaded;
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose() && !App.QuitRequested && !stop.Requested)
            {
                if (!RunFrame())
                {
                    exitCode = 1;
                    break;
                }
                if (_options.Frames is { } frames && FrameCount >= frames)
                    break;
            }
            Runtime.Shutdown();
        }
        finally
        {
            Resources.Unloaded -= OnResourceUnloaded;
            CloseWindow();
        }
        return exitCode;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        using (Context.Enter())
            CloseWindow();
        Context.Dispose();
    }

    private bool OpenWindow()
    {
        // Without a display the windowing library crashes the process instead of failing.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Antialiasing)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            return false;
        _windowOpen = true;
        // Escape belongs to the app (back), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(240, 320);
        InputFeed.ClipboardGetter = Raylib_cs.Raylib.GetClipboardText_;
        InputFeed.ClipboardSetter = Raylib_cs.Raylib.SetClipboardText;
        _gpu = new GpuResources();
        _renderer = new SceneRenderer(_gpu);
        Log.Info($"WindowHost: window open, {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}");
        return true;
    }

    private bool RunFrame()
    {
        ApplyFrameRate();
        if (!_options.ScriptedInput)
            WindowInput.Feed();
        TrackFocus();
        Screen.SetSize(Math.Max(1, Raylib_cs.Raylib.GetScreenWidth()), Math.Max(1, Raylib_cs.Raylib.GetScreenHeight()));
        var captured = true;
        Raylib_cs.Raylib.BeginDrawing();
        Runtime.Frame(Raylib_cs.Raylib.GetFrameTime(), () =>
        {
            _renderer!.Render();
            RaiseAfterRender();
            if (_options.ScreenshotPath is { } path && FrameCount + 1 == _options.Frames)
                captured = Capture(path);
        });
        Raylib_cs.Raylib.EndDrawing();
        FrameCount++;
        return captured;
    }

    private void RaiseAfterRender()
    {
        if (AfterRender is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<WindowHost>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static bool Capture(string path)
    {
        try
        {
            ScreenCapture.SavePng(path);
            Log.Info($"WindowHost: screenshot written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"WindowHost: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = App.TargetFrameRate;
        if (wanted == _appliedFrameRate)
            return;
        _appliedFrameRate = wanted;
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, wanted));
    }

    private void TrackFocus()
    {
        // A window that never had focus (a virtual display without a window manager) counts as focused.
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        _everFocused |= focused;
        if (_everFocused)
            Runtime.SetFocus(focused);
    }

    private void OnResourceUnloaded(object asset)
    {
        if (asset is Assets.Texture2D texture)
            _gpu?.ReleaseTexture(texture);
    }

    private void CloseWindow()
    {
        if (!_windowOpen)
            return;
        _windowOpen = false;
        _renderer?.Dispose();
        _gpu?.Dispose();
        _renderer = null;
        _gpu = null;
        InputFeed.ClipboardGetter = null;
        InputFeed.ClipboardSetter = null;
        Raylib_cs.Raylib.CloseWindow();
    }
}
