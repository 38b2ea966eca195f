using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Hosting;

/// <summary>One line of the log stream as a host saw it.</summary>
public sealed record LogEntry(LogLevel Level, string Text, string StackTrace);

/// <summary>Thrown by a <see cref="HeadlessHost"/> when the log shows what it was told not to.</summary>
public sealed class UnexpectedLogException(string message) : Exception(message);

/// <summary>
/// Steps engine frames with a fixed frame time and no window, for tests. Creating one starts a fresh
/// <see cref="EngineContext"/>, current for the creating flow, with its own temporary folder. Hosts
/// in other flows (parallel tests) never see it; a host created later in the same flow becomes the
/// current one, and this one still steps its own context (<see cref="Enter"/> points the facades back
/// at it). A host left undisposed is simply replaced; it never leaks into the next one.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _unchecked = new();
    private readonly List<LogEntry> _entries = [];
    private readonly List<Expectation> _expectations = [];
    private readonly List<string> _openedUrls = [];
    private readonly bool _ownsFolder;
    private readonly bool _failOnErrorLog;
    private readonly Action _render;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "The frame time must be positive.");
        FrameTime = options.FrameTime;
        _render = RenderWithoutPixels;
        _failOnErrorLog = options.FailOnErrorLog;
        _ownsFolder = options.DataFolder is null && !options.UseProfileFolders;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "lumio-test-" + Guid.NewGuid().ToString("N"));
        if (!options.UseProfileFolders)
            Directory.CreateDirectory(DataFolder);

        Context = EngineContext.Start(new EngineOptions
        {
            Profile = options.Profile,
            DataFolder = options.UseProfileFolders ? null : Path.Combine(DataFolder, "data", options.Profile),
            CacheFolder = options.UseProfileFolders ? null : Path.Combine(DataFolder, "cache", options.Profile),
            ConfigFolder = options.UseProfileFolders ? null : Path.Combine(DataFolder, "config", options.Profile),
            ResourcesRoot = options.ResourcesRoot,
            DeviceIdOverride = options.DeviceId,
            IsDevelopmentBuild = options.IsDevelopmentBuild,
            LogToStderr = options.LogToStderr,
            VirtualRealtime = true,
        });
        if (options.UseProfileFolders)
            DataFolder = Path.GetDirectoryName(Context.App.DataFolder)!;
        // Stepped frames are never hitches: game time follows the frame time exactly.
        Context.Time.MaximumDeltaTime = Math.Max(Context.Time.MaximumDeltaTime, FrameTime);
        Context.Log.Observed += OnLog;
        Context.App.UrlHandler = url =>
        {
            lock (_openedUrls)
                _openedUrls.Add(url);
        };
        Context.App.ReachabilityProvider = () => Reachability;
    }

    /// <summary>The engine run this host steps.</summary>
    public EngineContext Context { get; }

    public EngineRuntime Runtime => Context.Runtime;

    public float FrameTime { get; }

    /// <summary>The folder holding this host's data, cache and config folders (with profile folders: the profile's data folder's parent).</summary>
    public string DataFolder { get; }

    /// <summary>What <see cref="App.Reachability"/> answers.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>Drawn after LateUpdate each frame, in place of a window's rendering.</summary>
    public Action? Render { get; set; }

    /// <summary>Addresses given to <see cref="App.OpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (_openedUrls)
                return [.. _openedUrls];
        }
    }

    /// <summary>Every log line so far.</summary>
    public IReadOnlyList<LogEntry> LogEntries
    {
        get
        {
            Drain();
            return _entries;
        }
    }

    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
        {
            StepOnce();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            StepOnce();
        }
        return condition();
    }

    /// <summary>
    /// Allows error, assert and exception lines containing <paramref name="fragment"/>, and fails on
    /// dispose if none came. Lines of other levels never fail a test.
    /// </summary>
    public void ExpectLog(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        _expectations.Add(new Expectation(fragment));
    }

    /// <summary>Fails now if an unexpected error line was logged.</summary>
    public void CheckLog()
    {
        Drain();
        if (_pendingFailures.Count == 0)
            return;
        var unexpected = _pendingFailures;
        _pendingFailures = [];
        if (_failOnErrorLog)
        {
            throw new UnexpectedLogException("Unexpected log lines:\n" + string.Join("\n", unexpected.Select(Describe)));
        }
    }

    public void SetFocus(bool focused) => Runtime.SetFocus(focused);

    /// <summary>Points the facades of the calling flow at this host until the scope ends (for hosts side by side in one flow).</summary>
    public EngineContext.Scope Enter() => Context.Enter();

    public void MoveMouse(Vector2 position) => Context.InputFeed.Mouse = position;

    public void PressMouse(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        SetMouseButton(button, true);
    }

    public void ReleaseMouse(int button = 0) => SetMouseButton(button, false);

    /// <summary>Presses the primary button at <paramref name="position"/> for one frame, then releases it for one.</summary>
    public void Tap(Vector2 position)
    {
        PressMouse(position);
        Step();
        ReleaseMouse();
        Step();
    }

    public void PressKey(Key key) => Context.InputFeed.Keys[(int)key] = true;

    public void ReleaseKey(Key key) => Context.InputFeed.Keys[(int)key] = false;

    public void TypeText(string text) => Context.InputFeed.Text.Append(text);

    /// <summary>
    /// Ends the run (preferences saved, objects destroyed), deletes the temporary folder, then fails on
    /// unexpected or missing log lines; while the test's own exception is unwinding through it, those
    /// complaints go to stderr instead, so they never hide the failure. Twice is harmless.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        var unwinding = Marshal.GetExceptionPointers() != IntPtr.Zero;
        string? complaint;
        try
        {
            if (!Context.IsEnded)
            {
                // What a quit without its notices leaves: saved preferences, destroyed objects.
                Context.Preferences.SaveIfChanged();
                Context.Dispose();
            }
            Drain();
            complaint = Complaint();
        }
        finally
        {
            if (_ownsFolder)
                TryDelete(DataFolder);
        }
        if (complaint is null || !_failOnErrorLog)
            return;
        if (!unwinding)
            throw new UnexpectedLogException(complaint);
        Console.Error.WriteLine("HeadlessHost: " + complaint);
    }

    /// <summary>What the log showed that it should not have, or lacked; null when it is clean.</summary>
    private string? Complaint()
    {
        var lines = new List<string>();
        if (_pendingFailures.Count > 0)
        {
            lines.Add("Unexpected log lines:\n" + string.Join("\n", _pendingFailures.Select(Describe)));
            _pendingFailures = [];
        }
        var unmet = _expectations.Where(e => e.Count == 0).Select(e => $"'{e.Fragment}'").ToArray();
        if (unmet.Length > 0)
            lines.Add("Expected log lines never came: " + string.Join(", ", unmet));
        return lines.Count == 0 ? null : string.Join("\n", lines);
    }

    private static string Describe(LogEntry e)
        => $"[{e.Level}] {e.Text}" + (e.Level == LogLevel.Exception ? "\n" + e.StackTrace : "");

    private List<LogEntry> _pendingFailures = [];

    private void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
            Context.InputFeed.Buttons[button] = down;
    }

    // No pixels here: only what the cameras would draw, so level-of-detail and culling logic runs as in a window.
    private void RenderWithoutPixels()
    {
        Rendering.RendererVisibility.Update();
        Rendering.Camera.TakeReplacementRenders();
        Render?.Invoke();
    }

    private void StepOnce()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Runtime.Frame(FrameTime, _render);
        CheckLog();
    }

    private void OnLog(string text, string stackTrace, LogLevel level)
        => _unchecked.Enqueue(new LogEntry(level, text, stackTrace));

    private void Drain()
    {
        while (_unchecked.TryDequeue(out var entry))
        {
            _entries.Add(entry);
            if (entry.Level is LogLevel.Log or LogLevel.Warning)
                continue;
            var expectation = ExpectationFor(entry.Text);
            if (expectation is not null)
                expectation.Count++;
            else
                _pendingFailures.Add(entry);
        }
    }

    // A plain loop: a lambda capturing the entry would allocate on every frame's drain.
    private Expectation? ExpectationFor(string text)
    {
        foreach (var e in _expectations)
        {
            if (text.Contains(e.Fragment, StringComparison.Ordinal))
                return e;
        }
        return null;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class Expectation(string fragment)
    {
        public string Fragment { get; } = fragment;

        public int Count { get; set; }
    }
}
