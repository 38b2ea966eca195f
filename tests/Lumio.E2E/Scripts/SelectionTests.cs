/*
 * Runs two clients at the same time against one standalone server and one virtual display, each
 * driven by its own script. The scripts save pictures into a shared artefact folder, and the test
 * reads them only after both apps have exited with 0. It then compares the viewer's picture of the
 * profile from before the avatar change with the one from after it.
 */
using Lumio.E2E.Support;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>
/// Scripts/style-wearer.script and style-viewer.script: two apps in one room; the wearer browses the avatar, prop
/// and players screens and puts on avatar 0003; the viewer, with the wearer's profile open from the name tag, sees
/// the profile change from 0001 to 0003.
/// </summary>
public sealed class SelectionTests(ITestOutputHelper log)
{
    /// <summary>
    /// Applies to each wait separately; the waits follow one another, so together they can last up
    /// to 480 seconds.
    /// </summary>
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(240);

    [XvfbFact]
    public void An_avatar_put_on_in_one_app_shows_in_the_profile_open_in_the_other()
    {
        using var display = VirtualDisplay.Start();
        using var server = StandaloneServer.Start();
        // The accounts are set up before either app starts, under the same device ids that are
        // passed to Start below.
        server.PrepareDeviceAccount("e2e-wearer-device", "Wren Wearer", "6012");
        server.PrepareDeviceAccount("e2e-viewer-device", "Vic Viewer", "6024");
        var folder = ScriptedApp.ArtefactFolder("selection");
        log.WriteLine("artefacts: " + folder);

        using var wearerHome = new TempFolder();
        using var viewerHome = new TempFolder();
        using var wearer = Start("style-wearer", "e2e-wearer-device", folder, display.Name, wearerHome.Path, server);
        using var viewer = Start("style-viewer", "e2e-viewer-device", folder, display.Name, viewerHome.Path, server);
        var viewerRun = viewer.WaitForExit(TIMEOUT);
        var wearerRun = wearer.WaitForExit(TIMEOUT);
        // Logged ahead of the assertions, so a failure in one app still leaves the output of both
        // to read.
        log.WriteLine("wearer:\n" + wearerRun.Output + "\nviewer:\n" + viewerRun.Output);
        Assert.True(wearerRun.ExitCode == 0, "wearer: " + wearerRun);
        Assert.True(viewerRun.ExitCode == 0, "viewer: " + viewerRun);

        foreach (var shot in new[] { "wearer-avatar", "wearer-equipped", "wearer-prop", "wearer-players", "viewer-profile-before", "viewer-profile-after" })
        {
            var picture = Picture.Load(Path.Combine(folder, shot + ".png"));
            Assert.True(picture.DistinctColours() > 2000, shot + " looks blank");
        }

        // the profile's stage shows the wearer's new avatar in place of the default one
        var before = Picture.Load(Path.Combine(folder, "viewer-profile-before.png"));
        var after = Picture.Load(Path.Combine(folder, "viewer-profile-after.png"));
        var changed = 0;
        // Counts each pixel that differs at all, even by 1 in one channel, so the limit of 3000
        // leaves room for small differences that are not the avatar.
        for (var y = 0; y < before.Height; y++)
            for (var x = 0; x < before.Width; x++)
                if (before[x, y] != after[x, y])
                    changed++;
        Assert.True(changed > 3000, "the profile looks the same after the change (" + changed + " pixels differ)");
    }

    /// <summary>
    /// Copies the script into the artefact folder and runs it from there. The script name doubles
    /// as the profile name, which keeps the two apps' profiles apart. File.Copy throws if the
    /// target exists, so a script can be started only once per folder.
    /// </summary>
    private static AppRunner Start(string script, string deviceId, string folder, string display, string home, StandaloneServer server)
    {
        var path = Path.Combine(folder, script + ".script");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Scripts", script + ".script"), path);
        return AppRunner.Start(["--script", path, "--profile", script, "--device-id", deviceId], display, home, server.Environment());
    }
}
