using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>How relayload runs its points: which servers, on which cores, with how many generators.</summary>
internal sealed partial record RelaySetup(string ServerDll, string PeerDir, string ServerCpus, string GenCpus, int Generators, double Seconds, byte[] Key)
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(120);

    /// <summary>Runs one point on a fresh server: all clients join, the window is measured, every generator reports.</summary>
    public RelayPoint Measure(string kind, int clients)
    {
        var data = Directory.CreateTempSubdirectory("lumio-relayload-");
        try
        {
            using var server = StartServer(kind, data.FullName, out var port);
            var generators = new List<PinnedProcess>();
            try
            {
                foreach (var (first, count) in Split(clients))
                    generators.Add(StartGenerator(kind, port, first, count, flood: generators.Count == 0 && kind.EndsWith("-flood", StringComparison.Ordinal)));
                foreach (var g in generators)
                    g.WaitFor("READY", JoinTimeout);
                Thread.Sleep(1000);
                var cpu0 = server.Cpu;
                var gen0 = generators.Sum(g => g.Cpu.TotalSeconds);
                foreach (var g in generators)
                    g.WriteLine(string.Create(CultureInfo.InvariantCulture, $"GO {Seconds}"));
                Thread.Sleep(TimeSpan.FromSeconds(Seconds));
                var cpu = server.Cpu - cpu0;
                var genCores = (generators.Sum(g => g.Cpu.TotalSeconds) - gen0) / Seconds;
                var rss = server.ResidentBytes;
                var tally = new RelayTally();
                foreach (var g in generators)
                    tally.Add(RelayTally.Parse(g.WaitFor("RESULT", TimeSpan.FromSeconds(30))));
                return new RelayPoint(kind, clients, Seconds, tally, cpu, rss, genCores);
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
        var rooms = (clients + RelayPlayer.RoomSize - 1) / RelayPlayer.RoomSize;
        var per = (rooms + Generators - 1) / Generators;
        for (var room = 0; room < rooms; room += per)
        {
            var first = room * RelayPlayer.RoomSize;
            yield return (first, Math.Min(per * RelayPlayer.RoomSize, rooms * RelayPlayer.RoomSize - first));
        }
    }

    private PinnedProcess StartServer(string kind, string dataDir, out int port)
    {
        if (kind == "peer")
        {
            var peer = new PinnedProcess(ServerCpus, "node", ["server.js"], workingDirectory: PeerDir);
            port = int.Parse(peer.WaitFor("PORT ", TimeSpan.FromSeconds(30))[5..], CultureInfo.InvariantCulture);
            return peer;
        }
        var key = Convert.ToBase64String(Key);
        var server = new PinnedProcess(ServerCpus, "dotnet",
            [ServerDll, "--data", dataDir, "--port", "0", "--udp-port", "0", "--tcp-port", "0", "--max-users", "100000",
                // every load client comes from the one loopback address
                "--RoomServer:MaxPendingPerAddress", "100000", "--RoomServer:MaxPendingConnections", "100000"],
            new Dictionary<string, string>
            {
                ["LUMIO_Backend__RoomTokenKey"] = key,
                ["LUMIO_Backend__AdminKey"] = key,
                ["LUMIO_Backend__CustomIdKey"] = key,
                ["Logging__LogLevel__Default"] = "Warning",
            },
            endsWithInput: false);
        var ready = server.WaitFor("lumio-server: serving ", TimeSpan.FromSeconds(60));
        var match = ReadyPorts().Match(ready);
        if (!match.Success)
            throw new FormatException("unexpected ready line: " + ready);
        port = int.Parse(match.Groups[kind.StartsWith("tcp", StringComparison.Ordinal) ? 2 : 1].Value, CultureInfo.InvariantCulture);
        return server;
    }

    /// <param name="flood">The last member of the generator's first room floods (see <see cref="RelayPlayer"/>).</param>
    private PinnedProcess StartGenerator(string kind, int port, int first, int count, bool flood)
    {
        var range = new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--first", first.ToString(CultureInfo.InvariantCulture),
            "--count", count.ToString(CultureInfo.InvariantCulture) };
        if (kind == "peer")
            return new PinnedProcess(GenCpus, "node", ["gen.js", .. range], workingDirectory: PeerDir);
        var self = Environment.ProcessPath!;
        string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(RelaySetup).Assembly.Location] : [];
        return new PinnedProcess(GenCpus, self, [.. prefix, "relaygen", "--transport", kind.Split('-')[0], "--flood", flood ? "1" : "0", .. range],
            new Dictionary<string, string> { ["LUMIO_BENCH_KEY"] = Convert.ToBase64String(Key) });
    }

    [GeneratedRegex(@"UDP (\d+) TCP (\d+)")]
    private static partial Regex ReadyPorts();
}
