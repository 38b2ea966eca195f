using Lumio.Backend.Client;
using Lumio.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumio.Backend.Hosting;

/// <summary>
/// Runs the service inside the calling process (the app's embedded default, tests), or stands for a
/// Lumio back-end that another local process already runs on the port.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication? _app;
    private int _disposed;

    private BackendHost(Uri baseAddress, WebApplication? app)
    {
        BaseAddress = baseAddress;
        _app = app;
    }

    /// <summary>Where to send requests, e.g. http://127.0.0.1:47800/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>False when this host reuses a server that another process runs.</summary>
    public bool OwnsServer => _app is not null;

    /// <summary>The running service's container; null for a reused server.</summary>
    public IServiceProvider? Services => _app?.Services;

    /// <summary>The room server this process runs beside the service; null when there is none here.</summary>
    public RoomServerHost? RoomServer => _app?.Services.GetService<HostedRoomServer>()?.Host;

    /// <summary>
    /// Starts the service on <see cref="BackendOptions.Port"/> (0 picks a free port), and the room server
    /// beside it when <paramref name="roomServer"/> is given.
    /// </summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null,
        RoomServerSettings? roomServer = null, CancellationToken ct = default) =>
        StartAsync(options, logging, roomServer, reuseRoomPorts: false, ct);

    private static async Task<BackendHost> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging,
        RoomServerSettings? roomServer, bool reuseRoomPorts, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (logging is null)
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        else
            logging(builder.Logging);
        builder.AddBackend(options);
        if (roomServer is not null)
            builder.AddRoomServer(roomServer, reuseRoomPorts);
        var app = builder.Build();
        try
        {
            app.MapBackend();
            await app.InitializeAsync(ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendHost(new Uri(address.TrimEnd('/') + "/"), app);
    }

    /// <summary>
    /// The embedded default: uses the Lumio back-end already answering on the port, or starts one.
    /// Two clients starting together settle on one server: the loser of the bind finds the winner.
    /// The room server, when given, starts with the service; its ports taken mean another local client serves them.
    /// </summary>
    public static async Task<BackendHost> StartOrReuseAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null,
        RoomServerSettings? roomServer = null, CancellationToken ct = default)
    {
        if (options.Port == 0)
            return await StartAsync(options, logging, roomServer, reuseRoomPorts: true, ct);
        var local = new Uri($"http://{options.BindAddress}:{options.Port}/");
        if (await IsLumioBackendAsync(local, ct))
            return new BackendHost(local, null);
        try
        {
            return await StartAsync(options, logging, roomServer, reuseRoomPorts: true, ct);
        }
        catch (IOException) when (options.Port != 0)
        {
            if (await IsLumioBackendAsync(local, ct))
                return new BackendHost(local, null);
            throw new InvalidOperationException($"Port {options.Port} is used by another program; set Backend:Port to a free port.");
        }
    }

    /// <summary>True when the address answers the ping as a Lumio back-end.</summary>
    public static Task<bool> IsLumioBackendAsync(Uri baseAddress, CancellationToken ct = default) => BackendClient.IsLumioBackendAsync(baseAddress, ct);

    public async Task StopAsync()
    {
        if (_app is null)
            return;
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null || Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
