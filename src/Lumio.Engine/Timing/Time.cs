using System.Diagnostics;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Timing;

/// <summary>Frame and clock values of the current engine host, updated at the start of every frame.</summary>
public static class Time
{
    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    /// <summary>Game time: the sum of scaled frame times.</summary>
    public static float TimeSinceStart => (float)Current.GameTime;

    public static float UnscaledTime => (float)Current.UnscaledTime;

    /// <summary>Wall-clock seconds since the host started (stepped with the frames in headless hosts); never negative.</summary>
    public static float RealtimeSinceStartup => (float)Current.RealTime;

    public static int FrameCount => Current.FrameCount;

    /// <summary>Scales game time; 0 pauses it. Unscaled and real time keep running.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>A hitch longer than this counts as this much game time, so motion does not jump.</summary>
    public static float MaximumDeltaTime
    {
        get => Current.MaximumDeltaTime;
        set => Current.MaximumDeltaTime = value;
    }

    internal static double GameTime => Current.GameTime;

    internal static double RealTime => Current.RealTime;

    private static State Current => EngineContext.Require(nameof(Time)).Time;

    /// <summary>The clock of one engine context; its real time starts when the context does.</summary>
    internal sealed class State(bool virtualRealtime)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _virtualRealtime;
        private float _timeScale = 1f;

        public float DeltaTime { get; private set; }

        public float UnscaledDeltaTime { get; private set; }

        public double GameTime { get; private set; }

        public double UnscaledTime { get; private set; }

        public int FrameCount { get; private set; }

        public float MaximumDeltaTime { get; set; } = 1f / 3f;

        public double RealTime => virtualRealtime ? _virtualRealtime : _clock.Elapsed.TotalSeconds;

        public float TimeScale
        {
            get => _timeScale;
            set
            {
                if (!(value >= 0) || float.IsInfinity(value))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
                _timeScale = value;
            }
        }

        public void BeginFrame(float unscaledDelta)
        {
            if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta))
                unscaledDelta = 0;
            FrameCount++;
            UnscaledDeltaTime = unscaledDelta;
            DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
            UnscaledTime += unscaledDelta;
            GameTime += DeltaTime;
            _virtualRealtime += unscaledDelta;
        }
    }
}
