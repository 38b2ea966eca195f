using System.Net;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomServer;

/// <summary>
/// Runs the room server in the calling process: UDP and TCP listeners, the master loop and a loop per room.
/// Used by lumio-server, by the app's embedded default and by tests (ports 0 take free ports).
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly ServerCore _core;
    private readonly UdpServerTransport _udp;
    private readonly TcpServerTransport _tcp;
    private Timer? _ticker;

    private RoomServerHost(RoomServerSettings settings)
    {
        _core = new ServerCore(settings);
        _udp = new UdpServerTransport(settings.DisconnectTimeoutMs, sockets: settings.UdpSockets);
        _tcp = new TcpServerTransport(settings.DisconnectTimeoutMs);
    }

    /// <summary>The UDP port actually bound.</summary>
    public int UdpPort => _udp.Port;

    /// <summary>The TCP port actually bound.</summary>
    public int TcpPort => _tcp.Port;

    /// <summary>Open connections, authenticated or not.</summary>
    public int ConnectionCount => _core.SessionCount;

    /// <summary>Binds both ports and starts serving; throws when the key is missing or a port is taken.</summary>
    public static RoomServerHost Start(RoomServerSettings settings)
    {
        if (settings.TokenKey.Length < 16)
            throw new ArgumentException("the room token key must be set (at least 16 bytes)", nameof(settings));
        var host = new RoomServerHost(settings);
        try
        {
            var address = IPAddress.Parse(settings.BindAddress);
            host._udp.Start(address, settings.UdpPort, host._core);
            host._tcp.Start(address, settings.TcpPort, host._core);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        if (settings.Role != NodeRole.All)
        {
            if (settings.Redis.Length == 0)
            {
                host.Dispose();
                throw new ArgumentException($"the {settings.Role} role needs the directory's Redis address (setting Redis)", nameof(settings));
            }
            var nodeId = settings.NodeId.Length > 0 ? settings.NodeId : $"{settings.Role.ToString().ToLowerInvariant()}-{Guid.NewGuid():N}";
            host._core.Cluster = new Cluster.ClusterNode(Cluster.RoomDirectory.Connect(settings.Redis, settings.Log, settings.ClusterName, settings.Time), nodeId);
        }
        host._core.UdpPort = host.UdpPort;
        host._core.TcpPort = host.TcpPort;
        host._core.Master.Start();
        host._ticker = new Timer(_ => host._core.Master.Post(new MasterCommand(MasterCommandKind.Tick)), null, 100, 100);
        settings.Log.Info($"room server on {settings.BindAddress} UDP {host.UdpPort} TCP {host.TcpPort}");
        return host;
    }

    /// <summary>Tells the clients the server is going, then closes everything.</summary>
    public void Stop()
    {
        if (_ticker is not null)
        {
            _ticker.Dispose();
            _ticker = null;
            _core.KickAll("server shutting down");
            // Let the closing messages leave before the sockets go.
            Thread.Sleep(100);
        }
        _udp.Stop();
        _tcp.Stop();
        _core.Master.Stop();
        _core.Cluster?.Dispose();
        _core.Cluster = null;
    }

    /// <summary>Ends at once, the way a crash does: no goodbye to clients, no last word to the directory.</summary>
    internal void Abort()
    {
        _ticker?.Dispose();
        _ticker = null;
        _udp.Stop();
        _tcp.Stop();
        _core.Master.Stop();
        _core.Cluster?.Dispose();
        _core.Cluster = null;
    }

    public void Dispose() => Stop();
}
