using Lumio.Backend.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace Platform.Backend;

/// <summary>
/// The client's one connection to the back-end service. Requests run off the main thread; their
/// results and failures come back through the engine's main-thread queue, so modules never see another thread.
/// The address comes from the endpoint the app sets at start (<see cref="UseEndpoint"/>); without one,
/// the configured server address.
/// </summary>
public static class BackendService
{
    /// <summary>Names the server to use instead of the configured one, e.g. http://192.168.1.20:47800/.</summary>
    public const string SERVER_URL_VARIABLE = "LUMIO_SERVER_URL";

    private static readonly object Gate = new();
    private static IBackendEndpoint _endpoint = new ConfiguredEndpoint();
    private static BackendConnection? _connection;

    public static BackendConfig Config => Connection().Config;

    /// <summary>
    /// Replaces the settings and drops the connection; the next request connects anew (tests point it
    /// at their server). Answers to requests sent before are dropped.
    /// </summary>
    public static void Configure(BackendConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (Gate)
            Replace(new BackendConnection(config, _endpoint));
    }

    /// <summary>Sets where the back-end answers; null for the configured server address. Drops the connection.</summary>
    public static void UseEndpoint(IBackendEndpoint? endpoint)
    {
        lock (Gate)
        {
            _endpoint = endpoint ?? new ConfiguredEndpoint();
            if (_connection is not null)
                Replace(new BackendConnection(_connection.Config, _endpoint));
        }
    }

    /// <summary>Runs <paramref name="call"/> and hands its result or its failure to the main thread.</summary>
    public static void Request<T>(Func<BackendClient, CancellationToken, Task<T>> call, Action<T>? onSuccess, Action<BackendError>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(call);
        Connection().Request(call, onSuccess, onFailure);
    }

    private static BackendConnection Connection()
    {
        lock (Gate)
            return _connection ??= new BackendConnection(LoadConfig(), _endpoint);
    }

    private static void Replace(BackendConnection connection)
    {
        _connection?.Close();
        _connection = connection;
    }

    private static BackendConfig LoadConfig()
    {
        var config = Resources.Load<BackendConfig>(BackendConfig.PATH) ?? new BackendConfig();
        var url = Environment.GetEnvironmentVariable(SERVER_URL_VARIABLE);
        if (!string.IsNullOrWhiteSpace(url))
            config.mServerUrl = url;
        return config;
    }
}
