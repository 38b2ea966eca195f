using System.Collections.Concurrent;
using System.Numerics;

namespace Lumio.Engine;

/// <summary>One line of the log stream as a host saw it.</summary>
public sealed record LogEntry(LogLevel Level, string Text, string StackTrace);

/// <summary>Thrown by a <see cref="HeadlessHost"/> when the log shows what it was told not to.</summary>
public sealed class UnexpectedLogException(string message) : Exception(message);

/// <summary>
/// Steps engine frames with a fixed frame time and no window, for tests. Creating one resets every
/// engine static and gives the profile a temporary folder; engine statics are process-wide, so only
/// one host runs at a time (run engine tests without parallelism).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _unchecked = new();
    private readonly List<LogEntry> _entries = [];
    private readonly List<Expectation> _expectations = [];
    private readonly List<string> _openedUrls = [];
    private readonly bool _ownsFolder;
    private readonly bool _failOnErrorLog;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "The frame time must be positive.");
        FrameTime = options.FrameTime;
        _failOnErrorLog = options.FailOnErrorLog;
        _ownsFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "lumio-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);

        Runtime = EngineRuntime.Start(new EngineOptions
        {
            Profile = options.Profile,
            DataFolder = Path.Combine(DataFolder, "data", options.Profile),
            CacheFolder = Path.Combine(DataFolder, "cache", options.Profile),
            ConfigFolder = Path.Combine(DataFolder, "config", options.Profile),
            ResourcesRoot = options.ResourcesRoot,
            DeviceIdOverride = options.DeviceId,
            IsDevelopmentBuild = options.IsDevelopmentBuild,
            LogToStderr = options.LogToStderr,
            VirtualRealtime = true,
        });
        // Stepped frames are never hitches: game time follows the frame time exactly.
        Time.MaximumDeltaTime = Math.Max(Time.MaximumDeltaTime, FrameTime);
        Log.Observed += OnLog;
        App.UrlHandler = url =>
        {
            lock (_openedUrls)
                _openedUrls.Add(url);
        };
        App.ReachabilityProvider = () => Reachability;
    }

    public EngineRuntime Runtime { get; }

    public float FrameTime { get; }

    /// <summary>The folder holding this host's data, cache and config folders.</summary>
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
            throw new UnexpectedLogException("Unexpected log lines:\n" + string.Join("\n",
                unexpected.Select(e => $"[{e.Level}] {e.Text}" + (e.Level == LogLevel.Exception ? "\n" + e.StackTrace : ""))));
        }
    }

    public void SetFocus(bool focused) => Runtime.SetFocus(focused);

    public void MoveMouse(Vector2 position) => InputFeed.SetMousePosition(position);

    public void PressMouse(Vector2 position, int button = 0)
    {
        InputFeed.SetMousePosition(position);
        InputFeed.SetMouseButton(button, true);
    }

    public void ReleaseMouse(int button = 0) => InputFeed.SetMouseButton(button, false);

    /// <summary>Presses the primary button at <paramref name="position"/> for one frame, then releases it for one.</summary>
    public void Tap(Vector2 position)
    {
        PressMouse(position);
        Step();
        ReleaseMouse();
        Step();
    }

    public void PressKey(Key key) => InputFeed.SetKey(key, true);

    public void ReleaseKey(Key key) => InputFeed.SetKey(key, false);

    public void TypeText(string text) => InputFeed.AddText(text);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (EngineRuntime.Current == Runtime)
        {
            // What a quit without its notices leaves: saved preferences, destroyed objects.
            Preferences.Current.SaveIfChanged();
            Runtime.TearDown();
        }
        Log.Observed -= OnLog;
        Drain();
        var unmet = _expectations.Where(e => e.Count == 0).Select(e => e.Fragment).ToArray();
        try
        {
            CheckLog();
        }
        finally
        {
            if (_ownsFolder)
                TryDelete(DataFolder);
        }
        if (unmet.Length > 0 && _failOnErrorLog)
            throw new UnexpectedLogException("Expected log lines never came: " + string.Join(", ", unmet.Select(f => $"'{f}'")));
    }

    private List<LogEntry> _pendingFailures = [];

    private void StepOnce()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (EngineRuntime.Current != Runtime)
            throw new InvalidOperationException("Another engine host replaced this one; engine tests must not run in parallel.");
        Runtime.Frame(FrameTime, Render);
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
