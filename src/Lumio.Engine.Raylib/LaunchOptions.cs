/*
 * Turns the command-line arguments into one set of launch settings that can't be changed
 * afterwards. Parse walks the arguments once, with Split separating a name from its inline value
 * and ParseFrames and ParseSize reading the numbers, then checks the options against each other
 * and fills in defaults. Bad input ends in an ArgumentException, so a caller gets a complete
 * object or none. HeadlessRunner takes its frame budget, screen size and engine options from the
 * result.
 */
using System.Globalization;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Raylib;

/// <summary>The client's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// The defaults in this text are typed by hand: 5 frames repeats ScreenshotFramesDefault and
    /// 540x960 describes the Screen defaults, so a change there has to be made here too.
    /// </summary>
    public const string Usage = """
        usage: lumio [options]
          --profile NAME       separate preferences, secrets and device identity (letters, digits, - and _)
          --device-id ID       use ID as the device identifier
          --size WxH           window size in pixels (default 540x960)
          --screenshot PATH    write the window to PATH as PNG after the last frame, then exit
          --frames N           run N frames, then exit (default 5 with --screenshot)
          --headless           run without a window
          --script FILE        drive the app with the steps in FILE; exit 0 when all pass, 3 at the first failure
          --mic-file PATH      record the voice from this WAV file (played over and over) instead of a microphone
          --help               show this text
        """;

    public const int ScreenshotFramesDefault = 5;

    public bool Headless { get; private init; }

    public bool Help { get; private init; }

    public string? ScreenshotPath { get; private init; }

    /// <summary>A step script that drives the app; the real mouse and keyboard are then ignored.</summary>
    public string? ScriptPath { get; private init; }

    /// <summary>A WAV file that stands in for the microphone.</summary>
    public string? MicFile { get; private init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; private init; }

    public int Width { get; private init; } = Screen.DefaultWidth;

    public int Height { get; private init; } = Screen.DefaultHeight;

    public EngineOptions Engine { get; private init; } = new();

    /// <summary>Parses the arguments.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool headless = false, help = false;
        string? screenshot = null, script = null, profile = null, deviceId = null, micFile = null;
        // Null records that --frames was not given; its default depends on --screenshot, which may
        // come later in the list.
        int? frames = null;
        (int Width, int Height) size = (Screen.DefaultWidth, Screen.DefaultHeight);
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            // An inline value wins; otherwise the next argument is consumed by moving i on, so the
            // loop does not read it as an option. Thus "--frames=10" and "--frames 10" give the
            // same result. Options without a value must not call this, or they would swallow their
            // neighbour.
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value"));
            switch (name)
            {
                case "--headless": headless = true; break;
                case "--help" or "-h": help = true; break;
                case "--profile": profile = Value(); break;
                case "--device-id": deviceId = Value(); break;
                case "--screenshot": screenshot = Value(); break;
                case "--script": script = Value(); break;
                case "--mic-file": micFile = Value(); break;
                case "--frames": frames = ParseFrames(Value()); break;
                case "--size": size = ParseSize(Value()); break;
                // No value has been consumed on this path, so args[i] is still the argument as
                // typed.
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Checks on combinations wait until the loop is done, so the order of the options does not
        // matter.
        if (headless && screenshot is not null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless");
        if (screenshot is not null && string.IsNullOrWhiteSpace(screenshot))
            throw new ArgumentException("--screenshot needs a file path");
        if (script is not null && string.IsNullOrWhiteSpace(script))
            throw new ArgumentException("--script needs a file path");
        // File.Exists is also false for an empty path or a directory, so both are refused here,
        // before anything starts.
        if (micFile is not null && !File.Exists(micFile))
            throw new ArgumentException($"--mic-file: no file '{micFile}'");
        // An explicit frame count beats the screenshot default: --screenshot alone gives 5 frames,
        // with --frames 20 it gives 20, and with neither option Frames stays null.
        return new LaunchOptions
        {
            MicFile = micFile,
            Headless = headless,
            Help = help,
            ScreenshotPath = screenshot,
            ScriptPath = script,
            Frames = frames ?? (screenshot is null ? null : ScreenshotFramesDefault),
            Width = size.Width,
            Height = size.Height,
            Engine = new EngineOptions { Profile = profile ?? EngineOptions.DefaultProfile, DeviceIdOverride = deviceId },
        };
    }

    private static (string Name, string? Value) Split(string arg)
    {
        // Only the first '=' splits, so a path containing another one stays whole.
        // "--size=800x600" gives "--size" and "800x600"; "--profile=" gives an empty value rather
        // than null, which keeps Value from taking the next argument.
        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as do 0 and numbers too
    /// large for an int.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames wants a whole number above 0, not '{text}'");

    private static (int, int) ParseSize(string text)
    {
        // "800X600" splits into two parts and passes, while "800x600x2" makes three and is
        // refused. Both bounds are inclusive.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT between 64 and 8192, not '{text}'");
    }
}
