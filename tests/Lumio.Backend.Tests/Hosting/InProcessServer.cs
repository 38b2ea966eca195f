/*
 * Builds the lumio-server application with LumioServer.Build, starts it on ports chosen by the
 * system and hands tests its addresses. StartAsync is the way in: it creates a temporary data
 * folder, initializes and starts the app, then reads the bound HTTP address. The instance owns
 * both the app and the folder, so callers must dispose it.
 */
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.Backend.Hosting;
using Lumio.RoomServer;
using Lumio.RoomNet.Transport;
using Lumio.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Lumio.Backend.Tests.Hosting;

/// <summary>lumio-server's composition run in the test process on free ports, configured by command-line options.</summary>
public sealed class InProcessServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dataDir;

    private InProcessServer(WebApplication app, string dataDir)
    {
        _app = app;
        _dataDir = dataDir;
    }

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>
    /// Valid only once the app has started; the null-forgiving operator relies on StartAsync having
    /// finished.
    /// </summary>
    public RoomServerHost Room => _app.Services.GetRequiredService<HostedRoomServer>().Host!;

    public int Port(TransportProtocol protocol) => protocol == TransportProtocol.Udp ? Room.UdpPort : Room.TcpPort;

    public static async Task<InProcessServer> StartAsync(params string[] options)
    {
        var dataDir = Directory.CreateTempSubdirectory("lumio-server-test-").FullName;
        // The caller's options come after the defaults, so a repeated switch such as --tcp-port
        // can replace the 0 given before it.
        var app = LumioServer.Build(["--port", "0", "--udp-port", "0", "--tcp-port", "0", "--data", dataDir, .. options]);
        var server = new InProcessServer(app, dataDir);
        try
        {
            await app.InitializeAsync();
            await app.StartAsync();
        }
        catch
        {
            // The caller never receives the instance when startup fails, so the app and its folder
            // have to be released here before the exception goes on.
            await server.DisposeAsync();
            throw;
        }
        // The real port exists only after StartAsync. The address ends in exactly one slash so
        // that relative paths resolve beneath it.
        server.BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Logs in over HTTP, creating the account, and asks for a room token.</summary>
    public async Task<(string UserId, string Token)> SignInAsync(string customId)
    {
        using var client = new BackendClient(BaseAddress);
        var login = await client.LoginWithCustomIdAsync(new LoginRequest { TitleId = "lumio", CustomId = customId, CreateAccount = true });
        var token = await client.GetRoomTokenAsync();
        return (login.UserId, token.Token);
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, since the running app may still hold files open in it.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }
}
