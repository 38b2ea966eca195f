using Lumio.Backend.Hosting;
using Lumio.Server;
using Microsoft.Extensions.Hosting;

var command = args is ["--help" or "-h", ..] ? "help" : args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = command == "serve" ? args : args[1..];
switch (command)
{
    case "serve":
        try
        {
            await using var app = LumioServer.Build(rest);
            await app.InitializeAsync();
            await app.StartAsync();
            Console.WriteLine(LumioServer.ReadyLine(app));
            // Ctrl+C and SIGTERM stop both services before the process ends.
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or FormatException)
        {
            // a bad setting or a taken port: say which, without a stack trace
            Console.Error.WriteLine($"lumio-server: {e.Message}");
            return 1;
        }
    case "import" when rest.Length >= 1:
        return await LumioServer.ImportAsync(rest[0], rest[1..]);
    case "help":
        Console.WriteLine(ServerConfiguration.Usage);
        return 0;
    default:
        Console.Error.WriteLine(ServerConfiguration.Usage);
        return 2;
}
