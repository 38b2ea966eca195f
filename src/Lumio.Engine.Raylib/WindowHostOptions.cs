using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Raylib;

public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Lumio";

    /// <summary>Initial client size; the window is resizable. Defaults to a portrait phone shape.</summary>
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public EngineOptions Engine { get; init; } = new();

    /// <summary>Written as PNG at the end of the last frame (needs <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before closing; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Input comes only from the engine's input feed (a step script); the window's mouse and keyboard are not read.</summary>
    public bool ScriptedInput { get; init; }

    /// <summary>Asks for 4× multisampling; where the display has none the window opens without it.</summary>
    public bool Antialiasing { get; init; } = true;

    public static WindowHostOptions From(LaunchOptions launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        return new WindowHostOptions
        {
            Width = launch.Width,
            Height = launch.Height,
            Engine = launch.Engine,
            ScreenshotPath = launch.ScreenshotPath,
            Frames = launch.Frames,
            ScriptedInput = launch.ScriptPath is not null,
        };
    }
}
