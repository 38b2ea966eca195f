using Lumio.Client;
using Lumio.Client.Scenes;
using Lumio.Engine.Raylib;
using Lumio.Engine.Raylib.UI;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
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

using IAppHost host = options.Headless ? new HeadlessRunner(options) : new WindowHost(WindowHostOptions.From(options));
using var ui = host is WindowHost window ? UIWindowRenderer.Attach(window) : null;
ClientScenes.Register();
ClientBootstrap.CreateRoot();
return host.Run();
