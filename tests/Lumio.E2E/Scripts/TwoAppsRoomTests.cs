using Lumio.E2E.Support;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>
/// Scripts/room-host.script and room-guest.script: two app processes, each with its own profile and device, meet
/// in one standalone server under one virtual display: one creates a room, the other joins it from the list, each
/// sees the other's name tag and avatar, a walk, a turn and a look up in one move the avatar and its tag in the
/// other, and both leave back to the lobby.
/// </summary>
public sealed class TwoAppsRoomTests(ITestOutputHelper log)
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(240);

    [XvfbFact]
    public void One_creates_a_room_the_other_joins_from_the_list_and_both_see_each_others_tag_move_and_leave()
    {
        using var display = VirtualDisplay.Start();
        using var server = StandaloneServer.Start();
        server.PrepareDeviceAccount("e2e-host-device", "Hana Host", "6010");
        server.PrepareDeviceAccount("e2e-guest-device", "Gil Guest", "6030");
        var folder = ScriptedApp.ArtefactFolder("two-apps-room");
        log.WriteLine("artefacts: " + folder);

        using var hostHome = new TempFolder();
        using var guestHome = new TempFolder();
        using var host = Start("room-host", "e2e-host-device", folder, display.Name, hostHome.Path, server);
        using var guest = Start("room-guest", "e2e-guest-device", folder, display.Name, guestHome.Path, server);
        var guestRun = guest.WaitForExit(TIMEOUT);
        var hostRun = host.WaitForExit(TIMEOUT);
        log.WriteLine("host:\n" + hostRun.Output + "\nguest:\n" + guestRun.Output);

        Assert.True(hostRun.ExitCode == 0, "host: " + hostRun);
        Assert.True(guestRun.ExitCode == 0, "guest: " + guestRun);
        Picture Shot(string name) => Picture.Load(Path.Combine(folder, name + ".png"));

        // The guest's tag is the only thing its arrival adds to the host's picture, and its walk moves it.
        var alone = Shot("host-alone");
        var joined = Shot("host-room");
        var moved = Shot("host-moved");
        Assert.True(Differing(alone, joined) > 2000, "the guest's tag does not show in the host's window");
        Assert.True(Differing(joined, moved) > 500, "the guest's walk did not move its tag in the host's window");
        // Its avatar walks, turns round and raises its head with its camera.
        Assert.True(Differing(Shot("host-walking"), moved) > 300, "the guest's avatar did not walk in the host's window");
        Assert.True(Differing(moved, Shot("host-turned")) > 300, "the guest's avatar did not turn in the host's window");
        Assert.True(Differing(Shot("host-turned"), Shot("host-look")) > 40, "the guest's avatar did not raise its head in the host's window");
        // The guest walked: its own view and the host's tag in it moved.
        Assert.True(Differing(Shot("guest-room"), Shot("guest-moved")) > 2000, "the guest's walk changed nothing in its window");
        foreach (var name in new[] { "host-lobby", "host-back", "guest-list", "guest-back" })
            Assert.True(Shot(name).DistinctColours() > 2000, name + " looks blank");
    }

    private static AppRunner Start(string script, string deviceId, string folder, string display, string home, StandaloneServer server)
    {
        var path = Path.Combine(folder, script + ".script");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Scripts", script + ".script"), path);
        return AppRunner.Start(["--script", path, "--profile", script, "--device-id", deviceId], display, home, server.Environment());
    }

    /// <summary>Pixels whose colour differs clearly between two pictures of one window.</summary>
    private static int Differing(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    count++;
            }
        return count;
    }
}
