/*
 * Reads the command line, opens a window and shows either the widget gallery or the sample screen
 * in it, with an optional message box on the overlay canvas. The templates are registered before
 * they are loaded, and the screen is built before the renderer is attached and the host runs. A
 * handler after each render prints the text boxes once, on the last frame. The exit code comes
 * from the host, or from the step script when there is one.
 */
using System.Globalization;
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Raylib.UI;
using Lumio.Engine.UI;
using Platform.StepScript;
using UI.Templates;

// Shows the UI sample screen in a window:
//   lumio-ui-sample [--size WxH] [--gallery] [--no-message] [--screenshot PATH --frames N] [--script FILE]
// After the last frame it prints where each text line was drawn ("TEXT name x y w h") for the window test.
// --no-message leaves out the message box over the screen; --script drives it with a step script.
int width = 540, height = 960;
string? screenshot = null, scriptPath = null;
bool gallery = false, message = true;
// Stays null when no limit is given; the handler that prints the text boxes then does nothing.
int? frames = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            // The increment consumes the value, so the loop does not read it as an option;
            // "540x960" splits into 540 and 960.
            var parts = args[++i].Split('x');
            width = int.Parse(parts[0], CultureInfo.InvariantCulture);
            height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--gallery": gallery = true; break;
        case "--no-message": message = false; break;
        case "--script": scriptPath = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
// Gives a screenshot run a last frame, while an explicit --frames value is kept.
if (screenshot != null) frames ??= 8;
var script = scriptPath is null ? null : StepScriptDriver.Load(scriptPath, Console.Out);
// A refused script ends the program before a window is opened.
if (script is { State: StepScriptState.Refused }) return StepScriptDriver.FAILED_EXIT_CODE;

using var host = new WindowHost(new WindowHostOptions
{
    Title = "Lumio UI sample", Width = width, Height = height, ScreenshotPath = screenshot, Frames = frames,
    ScriptedInput = script is not null,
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
    if (message)
    {
        var box = EngineObject.Instantiate(Resources.Load<GameObject>(UISampleScreen.MESSAGE_PATH)!, root.Transform.Find("CanvasOverlay/SafeArea"));
        box.SetActive(true);
    }
}
using var ui = UIWindowRenderer.Attach(host);
using var shots = WindowCapture.Attach(host);
script?.Start(shots.Request);

host.AfterRender += h =>
{
    // FrameCount is one behind here: with 8 frames, the boxes are printed when it reads 7.
    if (frames is not { } last || h.FrameCount + 1 != last) return;
    foreach (var label in root.GetComponentsInChildren<Label>())
    {
        // Hidden and empty labels print no line, so a reader of the output can take each line as
        // drawn text.
        if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
        var b = label.Layout.Bounds;
        // Two opposite corners are converted to screen space, and their difference gives width and
        // height in the same units as the position.
        var min = label.BoxToScreen(new Vector2(b.Left, b.Top));
        var max = label.BoxToScreen(new Vector2(b.Right, b.Bottom));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"TEXT {label.GameObject.Name} {min.X:F0} {min.Y:F0} {max.X - min.X:F0} {max.Y - min.Y:F0}"));
    }
};
var exitCode = host.Run();
// The script, if present, turns the host's exit code into the final one.
return script?.ExitCode(exitCode) ?? exitCode;
