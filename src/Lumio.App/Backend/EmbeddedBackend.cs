using Lumio.Backend.Hosting;
using Lumio.RoomServer;
using Platform.Backend;

namespace Lumio.App.Backend;

/// <summary>
/// The app's back-end endpoint. A configured server address is used as it stands; without one, the
/// first request starts the back-end and the room server beside it in this process, or reuses the ones
/// another local client already runs. The app stops what it started after its frame loop has ended.
/// </summary>
public sealed class EmbeddedBackend(EmbeddedPorts? ports = null) : IBackendEndpoint, IAsyncDisposable
{
    private readonly object mGate = new();
    private readonly List<Task<BackendHost>> mStarted = [];
    private Task<BackendHost>? mHost;
    private BackendHost? mResolved;
    private bool mStopped;

    public async Task<Uri> ResolveAsync(BackendConfig config, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!string.IsNullOrWhiteSpace(config.mServerUrl))
            return ConfiguredEndpoint.AddressOf(config.mServerUrl);
        Task<BackendHost> host;
        lock (mGate)
        {
            ObjectDisposedException.ThrowIf(mStopped, this);
            if (mHost is null || mHost.IsFaulted)
            {
                mHost = StartAsync(config);
                mStarted.Add(mHost);
            }
            host = mHost;
        }
        var resolved = await host.WaitAsync(ct).ConfigureAwait(false);
        lock (mGate)
        {
            if (ReferenceEquals(mHost, host))
                mResolved = resolved;
        }
        return resolved.BaseAddress;
    }

    /// <summary>A reused server may have gone with the client that ran it: look again, and start one here if none answers.</summary>
    public bool Unreachable(Uri address)
    {
        lock (mGate)
        {
            if (mResolved is null || mResolved.OwnsServer || mResolved.BaseAddress != address)
                return false;
            mHost = null;
            mResolved = null;
            return true;
        }
    }

    private Task<BackendHost> StartAsync(BackendConfig config)
    {
        var options = new BackendOptions { Port = ports?.Http ?? config.mEmbeddedPort };
        if (!string.IsNullOrWhiteSpace(config.mEmbeddedDataFolder))
            options.DataDir = config.mEmbeddedDataFolder;
        var room = new RoomServerSettings
        {
            UdpPort = ports?.Udp ?? config.mEmbeddedRoomUdpPort,
            TcpPort = ports?.Tcp ?? config.mEmbeddedRoomTcpPort,
        };
        return Task.Run(() => BackendHost.StartOrReuseAsync(options, roomServer: room));
    }

    /// <summary>Stops the servers this process started, also one whose start is still in flight.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<BackendHost>[] started;
        lock (mGate)
        {
            mStopped = true;
            started = [.. mStarted];
            mStarted.Clear();
            mHost = null;
            mResolved = null;
        }
        foreach (var start in started)
        {
            BackendHost host;
            try
            {
                host = await start.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // it never ran; the request that started it was told why
                continue;
            }
            await host.DisposeAsync().ConfigureAwait(false);
        }
    }
}
