/*
 * Starts the real client through AppRunner and judges each run by its exit code, its printed
 * output and, in the screenshot case, the picture it leaves behind. A test gives the app a
 * temporary folder as its home plus a profile name, so stored state stays out of other runs. Tests
 * that need a window start a virtual display first and pass its name on; the others pass null to
 * run without one. Disposal runs in reverse order of declaration, so a started app goes before its
 * folder and display.
 */
using AR;
using Lumio.Client.Scenes;
using Lumio.E2E.Support;
using Lumio.Engine.Rendering;
using Lumio.Engine.Storage;

namespace Lumio.E2E;

/// <summary>The real client in a real window on a virtual display, judged by its screenshot.</summary>
public sealed class AppScreenshotTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [XvfbTheory]
    [InlineData(null, Screen.DefaultWidth, Screen.DefaultHeight)]
    [InlineData("600x800", 600, 800)]
    public void Screenshot_shows_the_sign_in_backdrop_in_3D(string? size, int width, int height)
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var shot = Path.Combine(temp.Path, "out.png");
        // A null size adds no option, so the first case proves the default size and the second
        // proves that "600x800" reaches the window as 600 by 800.
        string[] sizeOption = size is null ? [] : ["--size", size];
        var profile = "e2e-" + Guid.NewGuid().ToString("N");
        // A device that has seen the supported-devices tip, so the backdrop is not dimmed behind it.
        var preferences = new Preferences(Path.Combine(temp.Path, "config", "lumio", profile, "preferences.json"));
        preferences.SetInt(ARSupportChecker.AR_SUPPORT_STATE_KEY, (int)ARSupportState.TipShown);
        // Has to happen before the run, because the client learns of the shown tip only from this
        // file.
        preferences.Save();

        var result = AppRunner.Run(
            ["--screenshot", shot, "--frames", "30", "--profile", profile, .. sizeOption],
            display.Name, temp.Path, Timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot written\n{result}");
        var picture = Picture.Load(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // A frame holding nothing but the clear colour would count 1, so passing 2000 takes
        // gradients and shading.
        Assert.True(picture.DistinctColours() > 2000, $"only {picture.DistinctColours()} colours: the frame looks blank");

        // The sky gradient is at the top: bluer than it is red.
        var sky = picture[picture.Width / 2, 2];
        Assert.True(sky.B > sky.R, $"top of the frame is {sky}, not sky");

        // Each prop colour must show on a real patch of pixels, so the lit meshes were drawn.
        foreach (var (name, colour) in new (string, Color)[]
        {
            ("grass", ScenePalette.Grass), ("coral", ScenePalette.Coral), ("yellow", ScenePalette.Sunny),
            ("teal", ScenePalette.Teal), ("lilac", ScenePalette.Lilac), ("pink", ScenePalette.Pink),
        })
        {
            // Lighting changes the brightness of a prop far more than its hue, so pixels are
            // matched by hue and not by exact colour.
            var hue = Picture.ToHsv(ToPixel(colour)).Hue;
            var count = picture.CountHue(hue, tolerance: 8f);
            // 400 pixels is a patch of about 20 by 20, under 0.1% of a 600x800 frame, yet more
            // than a few stray edge pixels.
            Assert.True(count >= 400, $"{name} (hue {hue:F0}) covers only {count} pixels");
        }
    }

    [XvfbFact]
    public void A_stop_signal_ends_the_window_run_cleanly()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        using var app = AppRunner.Start(["--profile", "e2e-" + Guid.NewGuid().ToString("N")], display.Name, temp.Path);
        // Waiting for this line makes the stop signal reach an open window and not a client that
        // is still starting.
        Assert.True(app.WaitForOutput("window open", Timeout), app.Output);

        app.Terminate();

        var result = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(result.ExitCode == 0, result.ToString());
        // The exit code alone would miss an exception that was caught and printed, so the output
        // is searched as well.
        Assert.DoesNotContain("Exception", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_ends_cleanly_after_its_frames()
    {
        using var temp = new TempFolder();

        var result = AppRunner.Run(
            ["--headless", "--frames", "20", "--profile", "e2e-" + Guid.NewGuid().ToString("N")], null, temp.Path, Timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Exception", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Window_run_without_a_display_fails_with_a_clear_line()
    {
        using var temp = new TempFolder();

        var result = AppRunner.Run(["--frames", "2", "--profile", "e2e-nodisplay"], null, temp.Path, Timeout, "could not open a window");

        // Code 1 could come from another failure too, so the next check ties it to the window.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not open a window", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops alpha, since Picture.ToHsv is given three bytes here.
    /// </summary>
    private static (byte, byte, byte) ToPixel(Color colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return (r, g, b);
    }
}
