using Lumio.Backend.Hosting;
using Lumio.Server;

var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = command == "serve" ? args : args[1..];
switch (command)
{
    case "serve":
        await using (var app = LumioServer.Build(rest))
        {
            await app.InitializeAsync();
            // Ctrl+C and SIGTERM stop both services before the process ends.
            await app.RunAsync();
        }
        return 0;
    case "import" when rest.Length >= 1:
        return await LumioServer.ImportAsync(rest[0], rest[1..]);
    default:
        Console.Error.WriteLine(ServerConfiguration.Usage);
        return 2;
}
