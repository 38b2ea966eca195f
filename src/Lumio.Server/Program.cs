using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Lumio.Backend.Content;
using Lumio.Backend.Hosting;
using Lumio.Backend.Storage;

// Settings: appsettings.json, then LUMIO_ environment variables (LUMIO_Backend__Port=47800),
// then options (--port 47800, --Backend:Database "Host=...").
var switches = new Dictionary<string, string>
{
    ["--port"] = "Backend:Port",
    ["--bind"] = "Backend:BindAddress",
    ["--data"] = "Backend:DataDir",
    ["--db"] = "Backend:Database",
    ["--content"] = "Backend:ContentFile",
};
var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
var rest = command == "serve" ? args : args[1..];

var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddEnvironmentVariables("LUMIO_");
builder.Configuration.AddCommandLine(command == "import" ? rest[1..] : rest, switches);
var options = new BackendOptions();
builder.Configuration.GetSection(BackendOptions.Section).Bind(options);

switch (command)
{
    case "serve":
        builder.AddBackend(options);
        var app = builder.Build();
        app.MapBackend();
        await app.InitializeAsync();
        await app.RunAsync();
        return 0;
    case "import" when rest.Length >= 1:
        var content = ContentLoader.LoadFile(rest[0]);
        var problems = ContentLoader.Check(content);
        if (problems.Count > 0)
        {
            foreach (var (field, messages) in problems)
                Console.Error.WriteLine($"{field}: {string.Join(", ", messages)}");
            return 2;
        }
        await using (var store = StoreFactory.Create(options.Database, options.DataDir))
        {
            await store.MigrateAsync();
            await store.ImportContentAsync(content);
        }
        Console.WriteLine($"imported {string.Join(", ", content.Titles.Select(t => t.TitleId))}");
        return 0;
    default:
        Console.Error.WriteLine("usage: lumio-server [serve] [--port N] [--bind ADDR] [--data DIR] [--db CONNECTION] [--content FILE]");
        Console.Error.WriteLine("       lumio-server import FILE [same options]");
        return 2;
}
