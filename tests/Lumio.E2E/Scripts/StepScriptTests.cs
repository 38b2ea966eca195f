/*
 * Feeds short scripts to the client or the sample screen through ScriptedApp and compares the exit
 * code, the printed step lines and the saved pictures with what each script should cause. A run
 * whose steps pass exits with 0, and one with a failed or unknown step exits with 3. Cases without
 * a window pass a null display, and the last test only parses a script without starting an app.
 */
using Lumio.E2E.Support;
using Lumio.Engine.Rendering;
using Platform.StepScript;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>The step-script driver on the real client and on the UI sample screen, judged by what they print and capture.</summary>
public sealed class StepScriptTests(ITestOutputHelper log)
{
    [XvfbFact]
    public void A_window_script_waits_for_the_sign_in_state_and_keeps_its_shot()
    {
        using var display = VirtualDisplay.Start();

        var run = ScriptedApp.Client(nameof(A_window_script_waits_for_the_sign_in_state_and_keeps_its_shot), """
            # the sign-in screen of a first run
            wait state Login
            expect state Login
            expect no-text Lobby   # nothing of the lobby yet
            wait 0.5
            shot shots/entry.png
            """, display.Name, log: log);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(
            ["2 wait state Login ok", "3 expect state Login ok", "4 expect no-text Lobby ok", "5 wait 0.5 ok", "6 shot shots/entry.png ok"],
            run.ScriptLines);
        var picture = Picture.Load(run.PathOf("shots/entry.png"));
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 2000, $"only {picture.DistinctColours()} colours: the shot looks blank");
    }

    [XvfbFact]
    public void A_failed_step_ends_the_run_with_3_and_a_picture_of_the_window_beside_the_script()
    {
        using var display = VirtualDisplay.Start();
        const string test = nameof(A_failed_step_ends_the_run_with_3_and_a_picture_of_the_window_beside_the_script);

        var run = ScriptedApp.Client(test, "wait state Login\nexpect state Lobby\nshot never.png\n", display.Name, log: log);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(
            ["1 wait state Login ok", "2 expect state Lobby failed: the state is Login", "the window at the failure: " + run.PathOf(test + ".failed.png")],
            run.ScriptLines);
        Assert.True(File.Exists(run.PathOf(test + ".failed.png")), run.ToString());
        Assert.False(File.Exists(run.PathOf("never.png")));
    }

    [Fact]
    public void An_unknown_line_fails_naming_it_before_anything_runs()
    {
        // No display: a run that opened the window first would fail on that instead.
        var run = ScriptedApp.Client(nameof(An_unknown_line_fails_naming_it_before_anything_runs),
            "wait state Login\nfly to the moon\nwait dialog Moon\n", display: null, log: log);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(
            ["2 fly to the moon failed: unknown step 'fly' (steps: tap, hold, type, key, drag, equip, wait, expect, shot, quit)",
             "3 wait dialog Moon failed: 'Moon' is not a dialog name"],
            run.ScriptLines);
        Assert.DoesNotContain("could not open a window", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_script_runs_its_steps_and_refuses_a_shot()
    {
        var run = ScriptedApp.Client(nameof(A_headless_script_runs_its_steps_and_refuses_a_shot),
            "wait state Login\nwait 0.3\nshot entry.png\nquit\n", display: null, headless: true, log: log);

        // Unlike an unknown step, a shot is valid to parse and fails only when reached, so the two
        // steps before it print "ok" and the quit after it never runs.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(
            ["1 wait state Login ok", "2 wait 0.3 ok", "3 shot entry.png failed: shots need the window; this run has none (--headless)"],
            run.ScriptLines);
    }

    [Fact]
    public void A_headless_script_that_passes_exits_0_at_its_quit()
    {
        // The step after quit would fail, as the state is still Login; exit code 0 and its absence
        // from the output show that quit ends the script there.
        var run = ScriptedApp.Client(nameof(A_headless_script_that_passes_exits_0_at_its_quit),
            "wait state Login\nquit\nexpect state Lobby\n", display: null, headless: true, log: log);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["1 wait state Login ok", "2 quit ok"], run.ScriptLines);
    }

    [XvfbFact]
    public void The_sample_screen_takes_taps_typing_keys_and_a_drag_from_a_script()
    {
        using var display = VirtualDisplay.Start();

        // Backspace turns "hello" into "hell", so the pair of text checks proves both the typing
        // and the key. The drag goes from y 800 up to y 500, 300 pixels, and the wait lets the
        // list settle before the next check. The raw string drops the indentation of its closing
        // quotes, so the steps start at the first column.
        var run = ScriptedApp.Sample(nameof(The_sample_screen_takes_taps_typing_keys_and_a_drag_from_a_script), """
            expect text Cozy corner
            tap Emoji                       # puts an emoji into the chat field and focuses it
            type  hello
            key Backspace
            expect text hell
            expect no-text hello
            shot typed.png
            drag 270 800 270 500 2          # scrolls the room list up by four rows or so, slowly (the swing after it varies)
            wait 1
            expect no-text Cozy corner      # the first row has left; the next "Cozy corner" is twelve rows down
            shot scrolled.png
            """, display.Name, log);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The script has 11 steps, so adding or removing one means changing this number.
        Assert.Equal(11, run.ScriptLines.Count(l => l.EndsWith(" ok", StringComparison.Ordinal)));
        foreach (var shot in new[] { "typed.png", "scrolled.png" })
        {
            var picture = Picture.Load(run.PathOf(shot));
            // The limit is lower than the 2000 used for the client's own screens.
            Assert.True(picture.DistinctColours() > 500, $"{shot} has only {picture.DistinctColours()} colours");
        }
    }

    [Fact]
    public void The_sign_in_script_is_made_of_known_steps()
    {
        // Catches a misspelt step in the script file without a display or a client run.
        var steps = StepScriptParser.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "sign-in.script")), out var errors);

        Assert.Empty(errors);
        // SignInScriptTests looks for this same step in the client's output, so a change to it in
        // the script has to be made in both tests.
        Assert.Contains(steps, s => s.Text == "wait state Lobby 60");
    }
}
