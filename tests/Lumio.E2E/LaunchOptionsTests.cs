/*
 * Calls LaunchOptions.Parse directly, with no client started, and checks both the values it yields
 * and the reasons it gives for refusing a command line.
 */
using Lumio.Engine.Raylib;

namespace Lumio.E2E;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Mixes "--name value" with "--name=value" in one command line; "480x800" must come out as
    /// width 480 and height 800, and Headless stays false because it was not given.
    /// </summary>
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        var options = LaunchOptions.Parse(
            ["--profile", "alice", "--device-id=dev-1", "--size", "480x800", "--screenshot=shots/a.png", "--frames", "12",
             "--script=run/sign-in.script"]);

        Assert.Equal("alice", options.Engine.Profile);
        Assert.Equal("dev-1", options.Engine.DeviceIdOverride);
        Assert.Equal((480, 800), (options.Width, options.Height));
        Assert.Equal("shots/a.png", options.ScreenshotPath);
        Assert.Equal(12, options.Frames);
        Assert.Equal("run/sign-in.script", options.ScriptPath);
        Assert.False(options.Headless);
    }

    [Fact]
    public void A_mic_file_that_exists_stands_in_for_the_microphone()
    {
        // GetTempFileName also creates the file, which Parse needs: a path with no file behind it
        // is refused, as the last bad command line below shows.
        var path = Path.GetTempFileName();
        try
        {
            Assert.Equal(path, LaunchOptions.Parse(["--mic-file", path]).MicFile);
            Assert.Null(LaunchOptions.Parse([]).MicFile);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_still_ends()
    {
        var options = LaunchOptions.Parse(["--screenshot", "a.png"]);

        // A screenshot alone brings in a default frame count, while an empty command line leaves
        // Frames null.
        Assert.Equal(LaunchOptions.ScreenshotFramesDefault, options.Frames);
        Assert.Null(LaunchOptions.Parse([]).Frames);
    }

    /// <summary>
    /// The first string of a row is the expected part of the message and the rest become args.
    /// "10x10" is well formed but still refused, while "540" lacks a height.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--bogus")]
    [InlineData("--frames wants", "--frames", "0")]
    [InlineData("--frames wants", "--frames", "-3")]
    [InlineData("--size wants", "--size", "10x10")]
    [InlineData("--size wants", "--size", "540")]
    [InlineData("needs a value", "--profile")]
    [InlineData("Invalid profile", "--profile", "../etc")]
    [InlineData("needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--script needs a file path", "--script", " ")]
    [InlineData("needs a value", "--script")]
    [InlineData("--mic-file: no file", "--mic-file", "no/such/voice.wav")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        // ThrowsAny also accepts types derived from ArgumentException, which Throws would reject.
        var error = Assert.ThrowsAny<ArgumentException>(() => LaunchOptions.Parse(args));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
