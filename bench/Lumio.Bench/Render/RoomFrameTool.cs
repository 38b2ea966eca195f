using System.Diagnostics;
using System.Numerics;
using Lumio.Client.Scenes;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Platform.AR;
using Render;

namespace Lumio.Bench.Render;

/// <summary>
/// One frame of the room in a window (the camera image, the detected planes and six stand-in participants),
/// with the shadow pass against the same frame without it, in one run. Fails when the shadow pass costs more than
/// a quarter more. Needs a display: run it under xvfb-run, as the window tests do.
/// </summary>
public sealed class RoomFrameTool : IBenchTool
{
    private const double MAX_RATIO = 1.25;
    private const int WARM_UP = 60;

    private static readonly Vector3[] Participants =
    [
        new(0.45f, 0, 2.05f), new(-0.2f, 0, 1.65f), new(0.1f, 0, 3.3f),
        new(-0.7f, 0, 2.9f), new(0.7f, 0, 3.0f), new(-0.4f, 0, 3.8f),
    ];

    public string Name => "room-frame";
    public string Summary => "window frame time of the room with 6 participants, with vs without the shadow pass (xvfb-run)";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("room-frame needs a display: xvfb-run -s '-screen 0 1280x1024x24' dotnet run -c Release --project bench/Lumio.Bench -- room-frame");
            return 2;
        }
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // Alternate the two, so a slower moment of the machine falls on both alike.
        var plain = TimeSpan.Zero;
        var shadowed = TimeSpan.Zero;
        for (var round = 0; round < 2; round++)
        {
            plain += Measure(frames, withShadows: false);
            shadowed += Measure(frames, withShadows: true);
        }
        var ratio = shadowed / plain;
        Console.WriteLine($"frames: {frames} x 2 each, {Participants.Length} participants");
        Console.WriteLine($"without shadow pass: {plain.TotalMilliseconds / (2 * frames),8:F3} ms/frame");
        Console.WriteLine($"with shadow pass:    {shadowed.TotalMilliseconds / (2 * frames),8:F3} ms/frame");
        Console.WriteLine($"ratio {ratio:F2} (at most {MAX_RATIO:F2})");
        if (ratio > MAX_RATIO)
        {
            Console.WriteLine("FAIL: the shadow pass costs more than a quarter of the frame");
            return 1;
        }
        Console.WriteLine("ok");
        return 0;
    }

    /// <summary>Time of the frames after the warm-up, first to last.</summary>
    private static TimeSpan Measure(int frames, bool withShadows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumio-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                Frames = WARM_UP + frames,
                Engine = new EngineOptions
                {
                    Profile = "bench",
                    DeviceIdOverride = "bench-room-device",
                    DataFolder = Path.Combine(folder, "data"),
                    CacheFolder = Path.Combine(folder, "cache"),
                    ConfigFolder = Path.Combine(folder, "config"),
                },
            });
            App.TargetFrameRate = int.MaxValue;
            RoomScene.Build(Lumio.Engine.Scenes.SceneManager.ActiveScene);
            ARRigTemplate.Register();
            EngineObject.Instantiate(Resources.Load<GameObject>(ARRigTemplate.PATH)!);
            foreach (var feet in Participants)
                ParticipantStandIn.Build(feet);
            if (!withShadows)
                GameObject.Find(RoomScene.SHADOW_CAMERA_NAME)!.GetComponent<ShadowCameraMono>()!.Enabled = false;
            var watch = new Stopwatch();
            host.AfterRender += h =>
            {
                if (h.FrameCount == WARM_UP)
                    watch.Start();
            };
            if (host.Run() != 0)
                throw new InvalidOperationException("the window did not run");
            watch.Stop();
            return watch.Elapsed;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
