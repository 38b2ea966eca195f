using Lumio.E2E.Support;
using Xunit.Abstractions;

namespace Lumio.E2E.Scripts;

/// <summary>
/// Scripts/chat-drawer.script and chat-viewer.script: two apps in one room; the drawer equips the brush, swipes a
/// stroke with the mouse and sends a chat message with an emoji; the viewer, facing the drawer a little further
/// back, sees the stroke in front of the drawer's name tag and the message in the drawer's bubble.
/// </summary>
public sealed class ChatAndBrushTests(ITestOutputHelper log)
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(240);

    /// <summary>Hue of the coral brush "8001" (#FF5A7A).</summary>
    private const float CORAL_HUE = 349;

    [XvfbFact]
    public void A_stroke_and_a_message_with_an_emoji_from_one_app_show_in_the_other()
    {
        using var display = VirtualDisplay.Start();
        using var server = StandaloneServer.Start();
        server.PrepareDeviceAccount("e2e-drawer-device", "Dana Drawer", "6010");
        server.PrepareDeviceAccount("e2e-viewer-device", "Val Viewer", "6030");
        var folder = ScriptedApp.ArtefactFolder("chat-and-brush");
        log.WriteLine("artefacts: " + folder);

        using var drawerHome = new TempFolder();
        using var viewerHome = new TempFolder();
        using var drawer = Start("chat-drawer", "e2e-drawer-device", folder, display.Name, drawerHome.Path, server);
        using var viewer = Start("chat-viewer", "e2e-viewer-device", folder, display.Name, viewerHome.Path, server);
        var viewerRun = viewer.WaitForExit(TIMEOUT);
        var drawerRun = drawer.WaitForExit(TIMEOUT);
        log.WriteLine("drawer:\n" + drawerRun.Output + "\nviewer:\n" + viewerRun.Output);
        Assert.True(drawerRun.ExitCode == 0, "drawer: " + drawerRun);
        Assert.True(viewerRun.ExitCode == 0, "viewer: " + viewerRun);
        Picture Shot(string name) => Picture.Load(Path.Combine(folder, name + ".png"));

        // The drawer sees its stroke where the mouse went: across the middle, at the height of the swipe (points
        // are taken a tenth of a unit apart, some 75 pixels here, so the stroke may end up to that short).
        var (drawn, drawnBox) = Coral(Shot("drawer-stroke"));
        Assert.True(drawn > 400, "no stroke in the drawer's window (" + drawn + " coral pixels)");
        Assert.InRange(drawnBox.Left, 130, 180);
        Assert.InRange(drawnBox.Right, 300, 410);
        Assert.InRange((drawnBox.Top + drawnBox.Bottom) / 2, 400, 440);

        // The viewer faces the drawer from 2.2 units: the stroke hangs between them, one unit in front of the
        // drawer, so it is centred on the drawer's tag and smaller than the drawer's own view of it.
        var (seenBefore, _) = Coral(Shot("viewer-before"));
        var (seen, seenBox) = Coral(Shot("viewer-after"));
        Assert.True(seen - seenBefore > 100, "no stroke in the viewer's window (" + seen + " coral pixels)");
        var tagX = TagCentre(Shot("viewer-before"));
        Assert.InRange((seenBox.Left + seenBox.Right) / 2, tagX - 40, tagX + 40);
        Assert.True(seenBox.Right - seenBox.Left < drawnBox.Right - drawnBox.Left, "the stroke does not look farther away from the viewer");
        Assert.True(Shot("viewer-history").DistinctColours() > 2000, "the chat history looks blank");
    }

    private static AppRunner Start(string script, string deviceId, string folder, string display, string home, StandaloneServer server)
    {
        var path = Path.Combine(folder, script + ".script");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Scripts", script + ".script"), path);
        return AppRunner.Start(["--script", path, "--profile", script, "--device-id", deviceId], display, home, server.Environment());
    }

    /// <summary>The menu's two columns of buttons (pink icons among them) until it slides away.</summary>
    private const int MENU_WIDTH = 100;

    /// <summary>The coral pixels of a picture between the menu's columns, and their box.</summary>
    private static (int Count, (int Left, int Top, int Right, int Bottom) Box) Coral(Picture picture)
    {
        var count = 0;
        var (left, top, right, bottom) = (int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < picture.Height; y++)
            for (var x = MENU_WIDTH; x < picture.Width - MENU_WIDTH; x++)
            {
                var (hue, saturation, value) = Picture.ToHsv(picture[x, y]);
                if (Math.Abs(hue - CORAL_HUE) > 8 || saturation < 0.5f || value < 0.6f)
                    continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        return (count, (left, top, right, bottom));
    }

    /// <summary>The middle column of the white name tag pill, between the sky and the chat bar, in the viewer's picture.</summary>
    private static int TagCentre(Picture picture)
    {
        var (sum, count) = (0L, 0);
        for (var y = picture.Height / 3; y < picture.Height * 85 / 100; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture[x, y];
                if (r > 245 && g > 245 && b > 245)
                {
                    sum += x;
                    count++;
                }
            }
        Assert.True(count > 500, "no name tag in the viewer's window");
        return (int)(sum / count);
    }
}
