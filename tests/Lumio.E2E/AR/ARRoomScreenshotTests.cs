using Lumio.Client.Scenes;
using Lumio.E2E.Support;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Platform.AR;

namespace Lumio.E2E.AR;

/// <summary>
/// The AR rig in this process's window: the device's room drawn as the camera image behind the
/// content, with the planes detection found tinted over it. LUMIO_E2E_SHOTS names a folder that
/// keeps the pictures for a person to look at.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ARRoomScreenshotTests
{
    [XvfbTheory]
    [InlineData("desk-7f3a")]
    [InlineData("phone-19c2")]
    public void The_rig_shows_the_devices_room_with_detected_planes_over_it(string deviceId)
    {
        using var run = new WindowRun("room.png");
        var shot = run.Shot;
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 150,
            ScreenshotPath = shot,
            Engine = run.Engine("e2e-ar", deviceId, virtualRealtime: true),
        });
        RoomScene.Build(SceneManager.ActiveScene);
        ARRigTemplate.Register();
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>(ARRigTemplate.PATH)!);
        var layout = rig.GetComponentInChildren<ARSession>()!.Layout;
        var planes = rig.GetComponentInChildren<ARPlaneManager>()!;

        Assert.Equal(0, host.Run());

        Keep(shot, deviceId);
        var picture = Picture.Load(shot);
        Assert.True(picture.DistinctColours() > 1500, $"only {picture.DistinctColours()} colours: the room looks flat");
        Assert.True(planes.Trackables.Count >= 2, "detection found less than floor and table");
        // The sofa fills a wide band of the picture in its own colour.
        var sofa = Picture.ToHsv(ToPixel(layout.Pieces.First(p => p.Name == "Seat Cushion").Color)).Hue;
        var sofaPixels = picture.CountHue(sofa, tolerance: 10f);
        Assert.True(sofaPixels >= 8000, $"the sofa (hue {sofa:F0}) covers only {sofaPixels} pixels");
    }

    private static void Keep(string shot, string deviceId)
    {
        var folder = Environment.GetEnvironmentVariable("LUMIO_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, $"ar-room-{deviceId}.png"), overwrite: true);
    }

    private static (byte R, byte G, byte B) ToPixel(Color colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return (r, g, b);
    }

}
