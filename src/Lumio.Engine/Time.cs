using System.Diagnostics;

namespace Lumio.Engine;

/// <summary>Frame and clock values, updated at the start of every frame.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _gameTime;
    private static double _unscaledTime;
    private static double _virtualRealtime;
    private static double _clockOrigin;
    private static bool _useVirtualRealtime;
    private static float _timeScale = 1f;

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time: the sum of scaled frame times.</summary>
    public static float TimeSinceStart => (float)_gameTime;

    public static float UnscaledTime => (float)_unscaledTime;

    /// <summary>Wall-clock seconds since the engine started (stepped with the frames in headless hosts).</summary>
    public static float RealtimeSinceStartup => (float)RealTime;

    public static int FrameCount { get; private set; }

    /// <summary>Scales game time; 0 pauses it. Unscaled and real time keep running.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            _timeScale = value;
        }
    }

    /// <summary>A hitch longer than this counts as this much game time, so motion does not jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static double GameTime => _gameTime;

    internal static double RealTime
        => _useVirtualRealtime ? _virtualRealtime : Clock.Elapsed.TotalSeconds - _clockOrigin;

    internal static void Reset(bool virtualRealtime)
    {
        _gameTime = 0;
        _unscaledTime = 0;
        _virtualRealtime = 0;
        _clockOrigin = Clock.Elapsed.TotalSeconds;
        _useVirtualRealtime = virtualRealtime;
        _timeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta))
            unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        _unscaledTime += unscaledDelta;
        _gameTime += DeltaTime;
        _virtualRealtime += unscaledDelta;
    }
}
