using Lumio.Backend.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace Platform.Backend;

/// <summary>
/// One configuration's connection to the back-end: the client is made on the first request, and
/// answers arrive on the main thread until the connection is closed.
/// </summary>
internal sealed class BackendConnection(BackendConfig config, IBackendEndpoint endpoint)
{
    private readonly object mGate = new();
    private Task<BackendClient>? mClient;
    private volatile bool mClosed;

    public BackendConfig Config { get; } = config;

    /// <summary>Answers to requests sent before belong to nobody any more.</summary>
    public void Close() => mClosed = true;

    public void Request<T>(Func<BackendClient, CancellationToken, Task<T>> call, Action<T>? onSuccess, Action<BackendError>? onFailure)
    {
        var client = ClientAsync();
        _ = Task.Run(async () =>
        {
            BackendClient connected;
            try
            {
                connected = await client.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // the embedded service could not start (port taken, data folder unusable) or no address is set:
                // the caller still hears back, so its loading entry does not hang
                var unavailable = new BackendError("The server is not available: " + e.Message, null, 0, "ServerUnavailable");
                Deliver(() => onFailure?.Invoke(unavailable));
                return;
            }
            try
            {
                var result = await call(connected, CancellationToken.None).ConfigureAwait(false);
                Deliver(() => onSuccess?.Invoke(result));
            }
            catch (BackendException e)
            {
                if (e.StatusCode == 0)
                    ForgetUnreachable(client, connected);
                var error = BackendError.From(e);
                Deliver(() => onFailure?.Invoke(error));
            }
            catch (Exception e)
            {
                // not the network: a fault in the request itself, which a "server not available" would hide
                Log.Error($"Back-end request failed in the client: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                var error = new BackendError("The request could not be made: " + e.Message, null, 0, "ClientError");
                Deliver(() => onFailure?.Invoke(error));
            }
        });
    }

    private void Deliver(Action action)
    {
        if (!mClosed)
            MainThread.Post(action);
    }

    private Task<BackendClient> ClientAsync()
    {
        lock (mGate)
        {
            if (mClient is null || mClient.IsFaulted)
                mClient = ConnectAsync();
            return mClient;
        }
    }

    private async Task<BackendClient> ConnectAsync()
    {
        var timeout = TimeSpan.FromSeconds(Math.Max(1, Config.mTimeoutSeconds));
        var address = await endpoint.ResolveAsync(Config, CancellationToken.None).ConfigureAwait(false);
        return new BackendClient(address, timeout);
    }

    /// <summary>The local server this client reused may have gone with the client that ran it: the endpoint decides whether to look again.</summary>
    private void ForgetUnreachable(Task<BackendClient> client, BackendClient connected)
    {
        lock (mGate)
        {
            if (ReferenceEquals(mClient, client) && endpoint.Unreachable(connected.BaseAddress))
                mClient = null;
        }
    }
}
