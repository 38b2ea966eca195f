using Lumio.Backend.Content;
using Lumio.Backend.Hosting;
using Lumio.Backend.Storage;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Lumio.Server;

/// <summary>The back-end and the room server in one process, sharing the room-token key.</summary>
public static class LumioServer
{
    /// <summary>Builds the server from the options; the caller initialises, runs and disposes it.</summary>
    public static WebApplication Build(IEnumerable<string> options)
    {
        var builder = ServerConfiguration.CreateBuilder(options);
        // read both first, so a bad setting fails before anything is created on disk
        var backend = ServerConfiguration.Backend(builder.Configuration);
        var roomServer = ServerConfiguration.RoomServer(builder.Configuration, backend);
        builder.AddBackend(backend);
        builder.AddRoomServer(roomServer);
        var app = builder.Build();
        app.MapBackend();
        return app;
    }

    /// <summary>The line printed once both services listen: the addresses they really bound (port 0 picks a free one).</summary>
    public static string ReadyLine(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var room = app.Services.GetRequiredService<HostedRoomServer>().Host!;
        return string.Create(CultureInfo.InvariantCulture, $"{ReadyPrefix}{address.TrimEnd('/')}/ room server UDP {room.UdpPort} TCP {room.TcpPort}");
    }

    public const string ReadyPrefix = "lumio-server: serving ";

    /// <summary>Imports a content file into the configured database; 2 when the file has problems, which go to stderr.</summary>
    public static async Task<int> ImportAsync(string file, IEnumerable<string> options)
    {
        var settings = ServerConfiguration.Backend(ServerConfiguration.CreateBuilder(options).Configuration);
        var content = ContentLoader.LoadFile(file);
        var problems = ContentLoader.Check(content);
        if (problems.Count > 0)
        {
            foreach (var (field, messages) in problems)
                Console.Error.WriteLine($"{field}: {string.Join(", ", messages)}");
            return 2;
        }
        await using (var store = StoreFactory.Create(settings.Database, settings.DataDir))
        {
            await store.MigrateAsync();
            await store.ImportContentAsync(content);
        }
        Console.WriteLine($"imported {string.Join(", ", content.Titles.Select(t => t.TitleId))}");
        return 0;
    }
}
