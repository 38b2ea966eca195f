/*
 * Measures one load point by running servers and generators as separate processes and combining
 * what both sides report. Measure drives it: StartServers picks the server layout, Split cuts the
 * clients into whole rooms, and StartGenerator launches one process per share. Every generator has
 * to announce READY before the first GO goes out, and server CPU is read on both sides of the
 * window before the RESULT lines are summed. Generators, servers and the data directory are then
 * released in that order, also when a step throws.
 */
using System.Globalization;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// How relayload runs its points: which servers, on which cores, with how many generators. In a cluster point the
/// master and Redis run on <see cref="ServerCpus"/> and game node i on <see cref="NodeCpus"/>[i].
/// </summary>
internal sealed record RelaySetup(string ServerDll, string PeerDir, string ServerCpus, string GenCpus, int Generators, double Seconds, byte[] Key,
    IReadOnlyList<string> NodeCpus)
{
    /// <summary>How often a generator's workers sweep their clients (relaygen --period-us): longer costs the generator less and adds to the delays.</summary>
    public int GenPeriodMicros { get; init; } = 1000;

    /// <summary>
    /// Applies to each generator's READY wait separately, not to the join phase as a whole.
    /// </summary>
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Runs one point on fresh servers (one, or Redis, a master and <paramref name="nodes"/> game nodes): all clients
    /// join, the window is measured, every generator reports.
    /// </summary>
    public RelayPoint Measure(string kind, int clients, int nodes = 0)
    {
        var data = Directory.CreateTempSubdirectory("lumio-relayload-");
        try
        {
            // Declared inside the outer try, so the servers are disposed before the finally below
            // deletes the directory they write to.
            using var servers = StartServers(kind, data.FullName, nodes);
            var generators = new List<PinnedProcess>();
            try
            {
                // The flood argument is evaluated before Add, so Count is 0 only for the first
                // share: a kind such as "udp-flood" gets exactly one flooding generator.
                foreach (var (first, count) in Split(clients))
                    generators.Add(StartGenerator(kind, servers.Port, first, count, flood: generators.Count == 0 && kind.EndsWith("-flood", StringComparison.Ordinal)));
                foreach (var g in generators)
                    g.WaitFor("READY", JoinTimeout);
                // Gives the burst of joining a second to die down, so that it stays out of the CPU
                // baselines taken next.
                Thread.Sleep(1000);
                var cpu0 = servers.All.Select(s => s.Cpu).ToArray();
                var gen0 = generators.Sum(g => g.Cpu.TotalSeconds);
                foreach (var g in generators)
                    g.WriteLine(string.Create(CultureInfo.InvariantCulture, $"GO {Seconds}"));
                Thread.Sleep(TimeSpan.FromSeconds(Seconds));
                // Subtracts by position, which works because the server list no longer changes
                // once StartServers has returned. It is read before waiting for results, so the
                // wait adds nothing to the measured CPU.
                var cpu = servers.All.Select((s, i) => s.Cpu - cpu0[i]).ToArray();
                // CPU seconds per second of window, hence cores: 15 CPU seconds over a 10 second
                // window give 1.5.
                var genCores = (generators.Sum(g => g.Cpu.TotalSeconds) - gen0) / Seconds;
                var rss = servers.All.Sum(s => s.ResidentBytes);
                var tally = new RelayTally();
                foreach (var g in generators)
                    tally.Add(RelayTally.Parse(g.WaitFor("RESULT", TimeSpan.FromSeconds(30))));
                var all = servers.All.ToList();
                // The CPU differences follow the order of All, so each node's slot is looked up
                // there; in a cluster Redis and the master take the first two.
                var nodeCores = servers.Nodes.Select(n => cpu[all.IndexOf(n)].TotalSeconds / Seconds).ToArray();
                var otherCores = servers.Others.Sum(o => cpu[all.IndexOf(o)].TotalSeconds) / Seconds;
                return new RelayPoint(kind, clients, Seconds, tally, TimeSpan.FromTicks(cpu.Sum(c => c.Ticks)), rss, genCores)
                {
                    // A lone server also sits in Nodes, but an empty list here keeps the cluster
                    // columns out of the printed row; its CPU is already in the total.
                    NodeCores = nodes == 0 ? [] : nodeCores,
                    MasterCores = otherCores,
                };
            }
            finally
            {
                foreach (var g in generators)
                    g.Dispose();
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Whole rooms per generator, so that each room's clients share one clock.</summary>
    private IEnumerable<(int First, int Count)> Split(int clients)
    {
        // Both divisions round up, so a partial room is filled. 40 clients on 3 generators make 7
        // rooms, 3 per generator, yielding (0, 18), (18, 18) and (36, 6). With few rooms, fewer
        // generators than configured are started.
        var rooms = (clients + RelayPlayer.RoomSize - 1) / RelayPlayer.RoomSize;
        var per = (rooms + Generators - 1) / Generators;
        for (var room = 0; room < rooms; room += per)
        {
            var first = room * RelayPlayer.RoomSize;
            yield return (first, Math.Min(per * RelayPlayer.RoomSize, rooms * RelayPlayer.RoomSize - first));
        }
    }

    /// <summary>
    /// A positive node count selects the cluster before the kind is looked at for the peer; a kind
    /// not starting with "tcp" gets the UDP port.
    /// </summary>
    private RelayServers StartServers(string kind, string dataDir, int nodes)
    {
        var tcp = kind.StartsWith("tcp", StringComparison.Ordinal);
        var key = Convert.ToBase64String(Key);
        // StartGenerator hands the same key to the generators, so the room tokens they sign match
        // what the server checks.
        var env = new Dictionary<string, string>
        {
            ["LUMIO_Backend__RoomTokenKey"] = key,
            ["LUMIO_Backend__AdminKey"] = key,
            ["LUMIO_Backend__CustomIdKey"] = key,
            ["Logging__LogLevel__Default"] = "Warning",
        };
        if (nodes > 0)
        {
            if (nodes > NodeCpus.Count)
                throw new InvalidOperationException($"{nodes} game nodes need {nodes} core sets in --node-cpus, not {NodeCpus.Count}");
            return RelayServers.Cluster(dataDir, ServerDll, ServerCpus, NodeCpus.Take(nodes).ToArray(), tcp, env);
        }
        if (kind == "peer")
        {
            var peer = new PinnedProcess(ServerCpus, "node", ["server.js"], workingDirectory: PeerDir);
            // The range drops the five characters of "PORT ", leaving the number the peer chose:
            // "PORT 4000" becomes 4000.
            return RelayServers.Single(peer, int.Parse(peer.WaitFor("PORT ", TimeSpan.FromSeconds(30))[5..], CultureInfo.InvariantCulture));
        }
        var (server, udpPort, tcpPort) = RelayServers.StartServer(ServerCpus, ServerDll, dataDir, [], env);
        return RelayServers.Single(server, tcp ? tcpPort : udpPort);
    }

    /// <param name="flood">The last member of the generator's first room floods (see <see cref="RelayPlayer"/>).</param>
    private PinnedProcess StartGenerator(string kind, int port, int first, int count, bool flood)
    {
        var range = new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--first", first.ToString(CultureInfo.InvariantCulture),
            "--count", count.ToString(CultureInfo.InvariantCulture) };
        if (kind == "peer")
            return new PinnedProcess(GenCpus, "node", ["gen.js", .. range], workingDirectory: PeerDir);
        var self = Environment.ProcessPath!;
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first among the arguments; a native executable needs no prefix.
        string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(RelaySetup).Assembly.Location] : [];
        // The transport is the part of the kind before the dash, so "tcp-flood" runs over "tcp"
        // and the flood travels as its own switch.
        return new PinnedProcess(GenCpus, self, [.. prefix, "relaygen", "--transport", kind.Split('-')[0], "--flood", flood ? "1" : "0",
            "--period-us", GenPeriodMicros.ToString(CultureInfo.InvariantCulture), .. range],
            new Dictionary<string, string> { ["LUMIO_BENCH_KEY"] = Convert.ToBase64String(Key) });
    }
}
