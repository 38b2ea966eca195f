/*
 * Turns command-line options into the typed settings both halves of the server start from.
 * CreateBuilder layers the configuration sources, Backend binds one section of the result, and
 * RoomServer binds another, taking the already bound back-end options as input, so Backend has to
 * run first. Starting the server uses all three steps, while importing content needs only the
 * first two. Settings that cannot work together are rejected here by exception, before any service
 * is registered.
 */
using Lumio.Backend.Hosting;
using Lumio.RoomServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Lumio.Server;

/// <summary>
/// lumio-server's settings: appsettings.json, then LUMIO_ environment variables (LUMIO_RoomServer__UdpPort=47801),
/// then options (--udp-port 47801, or any key as --RoomServer:MaxConcurrentUsers 500).
/// </summary>
public static class ServerConfiguration
{
    /// <summary>
    /// Maps each short option to its configuration key, so --udp-port 5000 sets RoomServer:UdpPort
    /// to 5000. The command-line provider requires every key here to start with a dash and to be
    /// unique regardless of case.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--port"] = "Backend:Port",
        ["--bind"] = "Backend:BindAddress",
        ["--data"] = "Backend:DataDir",
        ["--db"] = "Backend:Database",
        ["--content"] = "Backend:ContentFile",
        ["--room-bind"] = "RoomServer:BindAddress",
        ["--udp-port"] = "RoomServer:UdpPort",
        ["--tcp-port"] = "RoomServer:TcpPort",
        ["--advertise"] = "RoomServer:AdvertisedAddress",
        ["--max-users"] = "RoomServer:MaxConcurrentUsers",
        ["--role"] = "RoomServer:Role",
        ["--redis"] = "RoomServer:Redis",
        ["--node-id"] = "RoomServer:NodeId",
    };

    /// <summary>
    /// Plain text, tied neither to the switch table nor to the option defaults: a new switch or a
    /// changed default has to be edited here too.
    /// </summary>
    public const string Usage = """
        usage: lumio-server [serve] [options]
               lumio-server import FILE [options]
          --port N           back-end HTTP port (47800)
          --bind ADDR        back-end address (127.0.0.1; 0.0.0.0 for every interface)
          --data DIR         SQLite file and generated secrets
          --db CONNECTION    database: an SQLite file, or Host=... for PostgreSQL
          --content FILE     content imported at start
          --room-bind ADDR   room-server address (the back-end's)
          --udp-port N       room-server UDP port (47801)
          --tcp-port N       room-server TCP port (47802)
          --advertise ADDR   room-server address handed to clients
          --max-users N      room-server concurrent user limit (1000)
          --role ROLE        all (one process, the default), or a cluster node: master or game
          --redis CONFIG     the cluster's shared directory, e.g. 10.0.0.5:6379 (master and game)
          --node-id NAME     this game node's name in the directory (a fresh one at every start)
        """;

    public static WebApplicationBuilder CreateBuilder(IEnumerable<string> options)
    {
        // Args stays empty because the default builder would parse the options without the
        // short-switch table. The content root is the program's own directory, so appsettings.json
        // is found whatever the working directory.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("LUMIO_");
        // Added last, since a later source overrides an earlier one for the same key.
        builder.Configuration.AddCommandLine([.. options], Switches);
        return builder;
    }

    public static BackendOptions Backend(IConfiguration configuration)
    {
        var options = new BackendOptions();
        configuration.GetSection(BackendOptions.Section).Bind(options);
        return options;
    }

    /// <summary>
    /// The token key is not read here: the room server always verifies with the back-end's key. Without its own
    /// bind address the room server listens where the back-end does, so one --bind opens both to the network.
    /// </summary>
    public static RoomServerSettings RoomServer(IConfiguration configuration, BackendOptions backend)
    {
        var section = configuration.GetSection(RoomServerHosting.Section);
        var settings = new RoomServerSettings { BindAddress = backend.BindAddress };
        // Binding overwrites only the keys present, so the address preset above survives unless
        // --room-bind or its key is given. An unknown key in this section throws
        // InvalidOperationException, which the serve command reports as one line with exit code 1.
        section.Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
        if (settings.Role != NodeRole.All)
        {
            // every node must verify the tokens any node's back-end signs, and find the others
            if (string.IsNullOrEmpty(backend.RoomTokenKey))
                throw new InvalidOperationException($"--role {settings.Role.ToString().ToLowerInvariant()} needs the room-token key every node shares (--Backend:RoomTokenKey BASE64)");
            if (settings.Redis.Length == 0)
                throw new InvalidOperationException($"--role {settings.Role.ToString().ToLowerInvariant()} needs the directory's address (--redis HOST:PORT)");
        }
        return settings;
    }
}
