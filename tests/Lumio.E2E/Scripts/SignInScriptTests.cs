/*
 * Plays the sign-in script on the client, then checks the printed step results and the four
 * pictures the script saved.
 */
using Lumio.E2E.Support;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>Scripts/sign-in.script: a fresh profile dismisses the supported-devices tip, signs in with the device and reaches the lobby, in English and Arabic.</summary>
public sealed class SignInScriptTests(ITestOutputHelper log)
{
    [XvfbFact]
    public void A_first_run_agrees_signs_in_with_the_device_and_reaches_the_lobby()
    {
        using var display = VirtualDisplay.Start();
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "sign-in.script"));

        var run = ScriptedApp.Client("sign-in", script, display.Name, log: log);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Matched by its ending because a printed step begins with its line number in the script.
        Assert.Contains(run.ScriptLines, l => l.EndsWith("wait state Lobby 60 ok", StringComparison.Ordinal));
        // The order matters: the names zipped in below and the indexes 0 and 1 in the last check
        // follow it.
        var shots = new[] { "entry-en.png", "entry-ar.png", "lobby.png", "ar-tip.png" }.Select(f => Picture.Load(run.PathOf(f))).ToArray();
        foreach (var (picture, name) in shots.Zip(new[] { "entry-en", "entry-ar", "lobby", "ar-tip" }))
            Assert.True(picture.DistinctColours() > 2000, $"{name} has only {picture.DistinctColours()} colours: it looks blank");
        // Equal pictures would mean that the switch from English to Arabic changed nothing on
        // screen.
        Assert.NotEqual(shots[0].Rgba, shots[1].Rgba);
    }
}
