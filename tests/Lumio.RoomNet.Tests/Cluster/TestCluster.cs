/*
 * Builds a whole cluster for one test and tears it down again. The constructor starts the masters,
 * then the game nodes, then opens a directory connection of its own; the hosts take their settings
 * from one builder, so the Redis address, cluster name, key and log agree. Tests get clients
 * through Connect, which signs a token with the shared key and pumps until the master has accepted
 * it. A test that needs game nodes for placement calls WaitForNodes first, because a started host
 * is not yet a registered one.
 */
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;
using Lumio.RoomServer;
using Lumio.RoomServer.Cluster;

namespace Lumio.RoomNet.Tests.Cluster;

/// <summary>Masters and game nodes in this process on one redis-server of the test's own, sharing one token key.</summary>
public sealed class TestCluster : IDisposable
{
    private readonly List<TestClient> _clients = [];

    private readonly Action<RoomServerSettings>? _configure;

    public TestCluster(int masters, int games, Action<RoomServerSettings>? configure = null)
    {
        // Has to be set before the first host starts, because Settings invokes it. The property
        // initializers have already run here, so Redis, Name, Key and Log are ready.
        _configure = configure;
        for (var i = 0; i < masters; i++)
            StartMaster();
        for (var i = 0; i < games; i++)
            StartGame();
        Directory = RoomDirectory.Connect(Redis.Configuration, Log, Name);
    }

    public string Name { get; } = "test" + Guid.NewGuid().ToString("N")[..8];

    public byte[] Key { get; } = RandomNumberGenerator.GetBytes(32);

    public RedisServer Redis { get; } = new();

    public CapturedLog Log { get; } = new();

    /// <summary>The friends lists every node asks: user id to the ids that user counts as friends.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string[]> Friends { get; } = new(StringComparer.Ordinal);

    public List<RoomServerHost> Masters { get; } = [];

    public List<(string Id, RoomServerHost Host)> Games { get; } = [];

    /// <summary>The directory as a test reads it.</summary>
    public RoomDirectory Directory { get; }

    public RoomServerHost StartMaster()
    {
        var host = RoomServerHost.Start(Settings(NodeRole.Master, ""));
        Masters.Add(host);
        return host;
    }

    public RoomServerHost StartGame()
    {
        // The id comes from the count before the add, so the first node is game-0 and the second
        // game-1. Removing an entry from Games would make a later id repeat.
        var id = $"game-{Games.Count}";
        var host = RoomServerHost.Start(Settings(NodeRole.Game, id));
        Games.Add((id, host));
        return host;
    }

    private RoomServerSettings Settings(NodeRole role, string nodeId)
    {
        var settings = new RoomServerSettings
        {
        Role = role,
        Redis = Redis.Configuration,
        ClusterName = Name,
        NodeId = nodeId,
        UdpPort = 0,
        TcpPort = 0,
        TokenKey = Key,
        Log = Log,
        DisconnectTimeoutMs = 3000,
        UdpSockets = 1,
        // every test client comes from loopback
        MaxPendingPerAddress = 128,
        FriendIdsOf = (userId, _) => Task.FromResult<IReadOnlyList<string>>(Friends.GetValueOrDefault(userId) ?? []),
        };
        // Runs last, so a test can override any value above; it sees masters as well as games and
        // can tell them apart by Role.
        _configure?.Invoke(settings);
        return settings;
    }

    public string Token(string userId) =>
        RoomToken.Sign(new RoomToken.Claims(userId, "", DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeSeconds()), Key);

    /// <summary>A client connected to a master (and in its lobby when asked).</summary>
    public TestClient Connect(string userId, RoomServerHost master, bool lobby = false, TransportProtocol protocol = TransportProtocol.Udp)
    {
        // The settings ask for port 0, so the real port is read from the running host.
        var client = new TestClient(userId, Token(userId), protocol, protocol == TransportProtocol.Udp ? master.UdpPort : master.TcpPort);
        _clients.Add(client);
        Assert.True(client.Client.ConnectUsingSettings());
        Pump.Until(() => client.Client.State == ClientState.ConnectedToMaster, $"{userId} connected", client);
        if (lobby)
        {
            Assert.True(client.Client.JoinLobby());
            Pump.Until(() => client.Client.InLobby, $"{userId} in the lobby", client);
        }
        return client;
    }

    /// <summary>Waits for the first heartbeat of every game node, so placement sees them all.</summary>
    public void WaitForNodes()
    {
        // Polls every 50 ms for up to 8 seconds. With no game nodes the loop ends at once.
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (Directory.LiveNodesAsync().Result.Count < Games.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, "game nodes did not register");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // Clients go before the hosts and the hosts before Redis, so nothing loses what it still
        // uses. The log is verified last, which includes lines written during shutdown.
        foreach (var client in _clients)
            client.Dispose();
        foreach (var master in Masters)
            master.Dispose();
        foreach (var (_, game) in Games)
            game.Dispose();
        Directory.Dispose();
        Redis.Dispose();
        Log.Verify();
    }
}
