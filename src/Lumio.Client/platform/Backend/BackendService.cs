using Lumio.Backend.Client;
using Lumio.Backend.Hosting;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;
using Lumio.RoomServer;

namespace Platform.Backend;

/// <summary>
/// The client's one connection to the back-end service. Requests run off the main thread; their
/// results and failures come back through the engine's main-thread queue, so modules never see another thread.
/// With no server address configured, the first request starts the embedded loopback service and the room
/// server beside it, or reuses the ones another local client already runs.
/// </summary>
public static class BackendService
{
    /// <summary>Names the server to use instead of the configured one, e.g. http://192.168.1.20:47800/.</summary>
    public const string SERVER_URL_VARIABLE = "LUMIO_SERVER_URL";

    private static readonly object Gate = new();
    private static BackendConfig? _config;
    private static Task<BackendClient>? _client;
    private static BackendHost? _embedded;
    private static int _generation;
    private static int _shutdowns;

    public static BackendConfig Config
    {
        get
        {
            lock (Gate)
                return _config ??= LoadConfig();
        }
    }

    /// <summary>
    /// Replaces the settings and drops the connection; the next request connects anew (tests point it
    /// at their server). Answers to requests sent before are dropped.
    /// </summary>
    public static void Configure(BackendConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (Gate)
        {
            _config = config;
            _client = null;
            _generation++;
        }
    }

    private static BackendConfig LoadConfig()
    {
        var config = Resources.Load<BackendConfig>(BackendConfig.PATH) ?? new BackendConfig();
        var url = Environment.GetEnvironmentVariable(SERVER_URL_VARIABLE);
        if (!string.IsNullOrWhiteSpace(url))
            config.mServerUrl = url;
        return config;
    }

    /// <summary>Runs <paramref name="call"/> and hands its result or its failure to the main thread.</summary>
    public static void Request<T>(Func<BackendClient, CancellationToken, Task<T>> call, Action<T>? onSuccess, Action<BackendError>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(call);
        var client = ClientAsync();
        int generation;
        lock (Gate)
            generation = _generation;
        // answers to a connection that was replaced meanwhile belong to nobody any more
        void Deliver(Action action)
        {
            lock (Gate)
            {
                if (generation != _generation)
                    return;
            }
            MainThread.Post(action);
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await call(await client, CancellationToken.None);
                Deliver(() => onSuccess?.Invoke(result));
            }
            catch (BackendException e)
            {
                if (e.StatusCode == 0)
                    ForgetUnreachable(client);
                var error = BackendError.From(e);
                Deliver(() => onFailure?.Invoke(error));
            }
            catch (Exception e)
            {
                // the embedded service could not start (port taken, data folder unusable) or the call broke:
                // the caller still hears back, so its loading entry does not hang
                var error = new BackendError("The server is not available: " + e.Message, null, 0, "ServerUnavailable");
                Deliver(() => onFailure?.Invoke(error));
            }
        });
    }

    /// <summary>Stops the embedded service if this process runs it.</summary>
    public static void Shutdown()
    {
        BackendHost? host;
        Task<BackendClient>? pending;
        lock (Gate)
        {
            host = _embedded;
            pending = _client;
            _embedded = null;
            _client = null;
            _generation++;
            _shutdowns++;
        }
        // a start still in flight stops what it started before it completes; wait so nothing outlives the call
        if (host is null && pending is { IsCompleted: false })
            ((IAsyncResult)pending).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30));
        host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The local server this client reused may have gone with the client that ran it: the next
    /// request looks again, and starts one here if none answers.
    /// </summary>
    private static void ForgetUnreachable(Task<BackendClient> client)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_client, client) && string.IsNullOrWhiteSpace(_config?.mServerUrl) && _embedded is null)
                _client = null;
        }
    }

    private static Task<BackendClient> ClientAsync()
    {
        lock (Gate)
        {
            if (_client is null || _client.IsFaulted)
                _client = ConnectAsync(Config);
            return _client;
        }
    }

    private static async Task<BackendClient> ConnectAsync(BackendConfig config)
    {
        var timeout = TimeSpan.FromSeconds(Math.Max(1, config.mTimeoutSeconds));
        if (!string.IsNullOrWhiteSpace(config.mServerUrl))
            return new BackendClient(new Uri(config.mServerUrl.TrimEnd('/') + "/"), timeout);
        var options = new BackendOptions { Port = config.mEmbeddedPort };
        if (!string.IsNullOrWhiteSpace(config.mEmbeddedDataFolder))
            options.DataDir = config.mEmbeddedDataFolder;
        // the title data's master address and ports name this room server
        var room = new RoomServerSettings { UdpPort = config.mEmbeddedRoomUdpPort, TcpPort = config.mEmbeddedRoomTcpPort };
        int shutdowns;
        lock (Gate)
            shutdowns = _shutdowns;
        var host = await BackendHost.StartOrReuseAsync(options, roomServer: room).ConfigureAwait(false);
        bool shutDown;
        lock (Gate)
        {
            shutDown = shutdowns != _shutdowns;
            if (!shutDown && host.OwnsServer)
                _embedded = host;
        }
        if (shutDown)
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("the client shut down while the server was starting");
        }
        if (host.OwnsServer)
            App.Quitting += Shutdown;
        return new BackendClient(host.BaseAddress, timeout);
    }
}
