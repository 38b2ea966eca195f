/*
 * Runs the app from command line to exit code. Arguments and port overrides are read first, then
 * an optional step script is loaded, and Run builds a windowed or headless host, sets up the
 * scenes and enters the frame loop. Unusable arguments or ports end with 2, before any host or
 * server exists.
 */
using Lumio.App.Backend;
using Lumio.Client;
using Lumio.Client.Scenes;
using Lumio.Engine.Raylib;
using Lumio.Engine.Raylib.UI;
using Platform.Backend;
using Platform.StepScript;

using var nativeHeap = Lumio.App.NativeHeap.KeepCompact();
LaunchOptions options;
EmbeddedPorts? ports;
try
{
    options = LaunchOptions.Parse(args);
    ports = EmbeddedPorts.FromEnvironment();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"lumio: {e.Message}\n{LaunchOptions.Usage}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
var script = options.ScriptPath is null ? null : StepScriptDriver.Load(options.ScriptPath, Console.Out);
// Checked before Run, so a refused script ends the process without a window having opened.
if (script is { State: StepScriptState.Refused })
    return StepScriptDriver.FAILED_EXIT_CODE;

// the servers this process starts outlive the frame loop and stop after it, never inside a frame
await using var backend = new EmbeddedBackend(ports);
// Run's own using variables are disposed as it returns, so the host, UI and capture are gone
// before backend is disposed here.
return Run();

int Run()
{
    using IAppHost host = options.Headless ? new HeadlessRunner(options) : new WindowHost(WindowHostOptions.From(options));
    using var ui = host is WindowHost window ? UIWindowRenderer.Attach(window) : null;
    using var shots = host is WindowHost shown ? WindowCapture.Attach(shown) : null;
    BackendService.UseEndpoint(backend);
    if (options.MicFile is not null)
    {
        Platform.Voice.VoiceDevices.MicFile = Path.GetFullPath(options.MicFile);
        Permission.PermissionMgr.GetFacility().mHasMicrophone = static () => true;
    }
    ClientScenes.Register();
    ClientBootstrap.CreateRoot();
    script?.Start(shots is null ? null : shots.Request);
    if (shots is not null)
        Platform.Share.ScreenCaptureFacility.Current.mCapture = shots.Request;
    if (Lumio.Engine.Hosting.App.IsDevelopmentBuild)
        Platform.DebugConsole.DebugConsoleMono.Create(DevOptions.DeveloperOptions.Current);
    var exitCode = host.Run();
    // A script has the last word on the exit code; without one the host's code stands.
    return script?.ExitCode(exitCode) ?? exitCode;
}
