using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// The server side of one relayload point: one lumio-server (or the peer), or a cluster of Redis, one master and N game
/// nodes. <see cref="Port"/> is where clients connect; <see cref="Nodes"/> are the processes that relay, whose CPU is
/// what a delivered message costs; <see cref="Others"/> (Redis, the master) are counted apart.
/// </summary>
internal sealed partial class RelayServers : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly List<PinnedProcess> _all = [];

    private RelayServers()
    {
    }

    public int Port { get; private set; }

    public List<PinnedProcess> Nodes { get; } = [];

    public List<PinnedProcess> Others { get; } = [];

    public IEnumerable<PinnedProcess> All => _all;

    public static RelayServers Single(PinnedProcess server, int port)
    {
        var servers = new RelayServers { Port = port };
        servers._all.Add(server);
        servers.Nodes.Add(server);
        return servers;
    }

    /// <summary>
    /// Redis and the master share <paramref name="masterCpus"/>; game node i runs on <paramref name="nodeCpus"/>[i].
    /// Returns once every node serves and has had time to publish itself, so that new rooms spread over all of them.
    /// </summary>
    public static RelayServers Cluster(string dataDir, string serverDll, string masterCpus, IReadOnlyList<string> nodeCpus, bool tcp,
        IReadOnlyDictionary<string, string> env)
    {
        var servers = new RelayServers();
        try
        {
            var redisPort = FreePort();
            var redis = new PinnedProcess(masterCpus, "redis-server",
                ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dataDir, "--save", "", "--appendonly", "no"],
                endsWithInput: false);
            servers.Add(redis, node: false);
            WaitForRedis(redisPort);
            var redisAddress = "127.0.0.1:" + redisPort.ToString(CultureInfo.InvariantCulture);
            var master = StartServer(masterCpus, serverDll, Path.Combine(dataDir, "master"), ["--role", "master", "--redis", redisAddress], env);
            servers.Add(master.Process, node: false);
            servers.Port = tcp ? master.TcpPort : master.UdpPort;
            for (var i = 0; i < nodeCpus.Count; i++)
            {
                var name = "game" + (i + 1).ToString(CultureInfo.InvariantCulture);
                servers.Add(StartServer(nodeCpus[i], serverDll, Path.Combine(dataDir, name), ["--role", "game", "--redis", redisAddress, "--node-id", name], env).Process, node: true);
            }
            // game nodes publish themselves once a second
            Thread.Sleep(2500);
            return servers;
        }
        catch
        {
            servers.Dispose();
            throw;
        }
    }

    public static (PinnedProcess Process, int UdpPort, int TcpPort) StartServer(string cpus, string serverDll, string dataDir, IEnumerable<string> extra,
        IReadOnlyDictionary<string, string> env)
    {
        Directory.CreateDirectory(dataDir);
        var server = new PinnedProcess(cpus, "dotnet",
            [serverDll, "--data", dataDir, "--port", "0", "--udp-port", "0", "--tcp-port", "0", "--max-users", "100000",
                // every load client comes from the one loopback address
                "--RoomServer:MaxPendingPerAddress", "100000", "--RoomServer:MaxPendingConnections", "100000", .. extra],
            env, endsWithInput: false);
        try
        {
            var ready = server.WaitFor("lumio-server: serving ", StartTimeout);
            var match = ReadyPorts().Match(ready);
            if (!match.Success)
                throw new FormatException("unexpected ready line: " + ready);
            return (server, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private void Add(PinnedProcess process, bool node)
    {
        _all.Add(process);
        (node ? Nodes : Others).Add(process);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void WaitForRedis(int port)
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Game nodes stop before the master and Redis they talk to.</summary>
    public void Dispose()
    {
        foreach (var process in Enumerable.Reverse(_all))
            process.Dispose();
    }

    [GeneratedRegex(@"UDP (\d+) TCP (\d+)")]
    private static partial Regex ReadyPorts();
}
