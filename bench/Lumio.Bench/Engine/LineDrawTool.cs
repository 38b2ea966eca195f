using System.Diagnostics;
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;

namespace Lumio.Bench.Engine;

/// <summary>
/// Window benchmark (run it under a display, e.g. xvfb-run): 30 brush strokes of 100 points drawn as thick
/// camera-facing ribbons with round joins, against the same points drawn as plain one-pixel lines (the renderer's width 0), and against
/// an empty frame, interleaved in blocks in one window. The drawing cost of each is its median frame time less the
/// empty frame's; fails when the ribbons cost more than 1.5 times the plain lines. The same ribbons a few
/// thousandths wide are measured too: they cover the plain lines' pixels, so they show the cost of the geometry alone
/// apart from the cost of filling a wide stroke (which dominates on a software renderer).
/// </summary>
public sealed class LineDrawTool : IBenchTool
{
    public const int STROKES = 30;
    public const int POINTS = 100;
    public const double MAX_RATIO = 1.5;

    private const int WARMUP_FRAMES = 60;
    private const int BLOCK = 20;
    private const int MODES = 4;
    private const float THIN_WIDTH = 0.002f;

    public string Name => "line-draw";
    public string Summary => "frame cost of 30 brush strokes of 100 points as ribbons vs plain lines (needs a display)";

    private enum Mode { Empty, Lines, Ribbons, ThinRibbons }

    public int Run(string[] args)
    {
        var blocks = args.Length > 0 && int.TryParse(args[0], out var b) ? b : 15;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("line-draw needs a display: xvfb-run -a dotnet run -c Release --project bench/Lumio.Bench -- line-draw");
            return 2;
        }
        var samples = new Dictionary<Mode, List<double>> { [Mode.Empty] = [], [Mode.Lines] = [], [Mode.Ribbons] = [], [Mode.ThinRibbons] = [] };
        var frames = WARMUP_FRAMES + blocks * MODES * BLOCK + 1;
        using var host = new WindowHost(new WindowHostOptions { Width = 540, Height = 960, Frames = frames, Antialiasing = false, Title = "line-draw" });
        using (host.Context.Enter())
        {
            App.TargetFrameRate = 0;
            var eye = new GameObject("Eye");
            var camera = eye.AddComponent<Camera>();
            camera.IsMain = true;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            var lines = Strokes(eye.Transform);
            var driver = eye.AddComponent<Driver>();
            driver.Setup(lines, samples);
        }
        if (host.Run() != 0)
            return 1;

        double Median(Mode mode)
        {
            var list = samples[mode];
            list.Sort();
            return list[list.Count / 2];
        }
        var empty = Median(Mode.Empty);
        var plain = Median(Mode.Lines) - empty;
        var ribbons = Median(Mode.Ribbons) - empty;
        var thin = Median(Mode.ThinRibbons) - empty;
        var ratio = ribbons / Math.Max(plain, 1e-6);
        Console.WriteLine($"strokes: {STROKES} x {POINTS} points, {samples[Mode.Ribbons].Count} frames each");
        Console.WriteLine($"empty frame:  {empty:F3} ms");
        Console.WriteLine($"plain lines:  +{plain:F3} ms");
        Console.WriteLine($"ribbons:      +{ribbons:F3} ms");
        Console.WriteLine($"thin ribbons: +{thin:F3} ms ({thin / Math.Max(plain, 1e-6):F2}x plain lines: the geometry alone)");
        Console.WriteLine($"ratio ribbons / plain lines: {ratio:F2} (at most {MAX_RATIO})");
        if (ratio > MAX_RATIO)
        {
            Console.WriteLine("FAIL: the ribbons cost too much");
            return 1;
        }
        Console.WriteLine("ok");
        return 0;
    }

    /// <summary>Wavy strokes spread over the view, one to four units away, in the three brush widths.</summary>
    private static List<LineRenderer> Strokes(Transform eye)
    {
        var random = new Random(17);
        var lines = new List<LineRenderer>();
        float[] widths = [0.03f, 0.05f, 0.08f];
        for (var s = 0; s < STROKES; s++)
        {
            var line = new GameObject("Stroke" + s).AddComponent<LineRenderer>();
            line.Width = widths[s % widths.Length];
            line.Color = Color.FromHex(s % 3 == 0 ? "#FF5A7A" : s % 3 == 1 ? "#2EC4FF" : "#8BE04E");
            var depth = 1 + random.NextSingle() * 3;
            var start = eye.Position + eye.Forward * depth + eye.Right * (random.NextSingle() - 0.5f) * depth * 0.8f
                + eye.Up * (random.NextSingle() - 0.5f) * depth * 1.4f;
            var phase = random.NextSingle() * MathF.Tau;
            for (var i = 0; i < POINTS; i++)
            {
                var t = i / (float)POINTS;
                line.AddPosition(start + eye.Right * (t * 1.2f - 0.6f) + eye.Up * MathF.Sin(phase + t * 9) * 0.15f
                    + eye.Forward * MathF.Cos(phase + t * 5) * 0.2f);
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Switches the mode every block of frames and times each frame; plain lines are the same lines at width 0.</summary>
    private sealed class Driver : Behaviour
    {
        private List<LineRenderer> mLines = [];
        private readonly Dictionary<LineRenderer, float> mWidths = [];
        private Dictionary<Mode, List<double>> mSamples = [];
        private readonly Stopwatch mClock = new();
        private int mFrame;
        private Mode mMode = Mode.Empty;

        public void Setup(List<LineRenderer> lines, Dictionary<Mode, List<double>> samples)
        {
            mLines = lines;
            mSamples = samples;
            foreach (var line in lines)
                mWidths[line] = line.Width;
        }

        protected override void Update()
        {
            // the interval since the last frame's update is the whole last frame, drawn in the last frame's mode
            if (mClock.IsRunning && mFrame > WARMUP_FRAMES)
                mSamples[mMode].Add(mClock.Elapsed.TotalMilliseconds);
            mClock.Restart();
            mFrame++;
            mMode = (Mode)((mFrame / BLOCK) % MODES);
            foreach (var line in mLines)
            {
                line.Enabled = mMode != Mode.Empty;
                line.Width = mMode switch { Mode.Ribbons => mWidths[line], Mode.ThinRibbons => THIN_WIDTH, _ => 0 };
            }
        }
    }
}
