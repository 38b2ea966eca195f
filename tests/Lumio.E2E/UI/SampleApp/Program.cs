using System.Globalization;
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Raylib.UI;
using Lumio.Engine.UI;
using UI.Templates;

// Shows the UI sample screen in a window: lumio-ui-sample [--size WxH] [--gallery] [--screenshot PATH --frames N]
// After the last frame it prints where each text line was drawn ("TEXT name x y w h") for the window test.
int width = 540, height = 960;
string? screenshot = null;
bool gallery = false;
int? frames = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--gallery": gallery = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (screenshot != null) frames ??= 8;

using var host = new WindowHost(new WindowHostOptions
{
    Title = "Lumio UI sample", Width = width, Height = height, ScreenshotPath = screenshot, Frames = frames,
});
UIRootTemplate.Register();
UISampleScreen.Register();
var root = EngineObject.Instantiate(Resources.Load<GameObject>(UIRootTemplate.PATH)!);
root.SetActive(true);
if (gallery)
{
    Lumio.UISample.Gallery.Build(root.Transform.Find("CanvasCamera/SafeArea")!);
}
else
{
    var screen = EngineObject.Instantiate(Resources.Load<GameObject>(UISampleScreen.PATH)!, root.Transform.Find("CanvasCamera/SafeArea"));
    screen.SetActive(true);
    var message = EngineObject.Instantiate(Resources.Load<GameObject>(UISampleScreen.MESSAGE_PATH)!, root.Transform.Find("CanvasOverlay/SafeArea"));
    message.SetActive(true);
}
using var ui = UIWindowRenderer.Attach(host);

host.AfterRender += h =>
{
    if (frames is not { } last || h.FrameCount + 1 != last) return;
    foreach (var label in root.GetComponentsInChildren<Label>())
    {
        if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
        var b = label.Layout.Bounds;
        var min = label.BoxToScreen(new Vector2(b.Left, b.Top));
        var max = label.BoxToScreen(new Vector2(b.Right, b.Bottom));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"TEXT {label.GameObject.Name} {min.X:F0} {min.Y:F0} {max.X - min.X:F0} {max.Y - min.Y:F0}"));
    }
};
return host.Run();
