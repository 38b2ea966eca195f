using System.Globalization;
using System.Security.Cryptography;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// The relay scenario against lumio-server (UDP and TCP) and the Colyseus peer (bench/colyseus-peer), interleaved in
/// one run: C clients in rooms of 6, a 32-byte latest-only pose at 10 Hz and a reliable event at 1 Hz each, relayed
/// to the other five. The server is pinned to its cores and the generator processes to theirs; each point reports
/// what was delivered against what was expected, the delays from the senders' stamps, and the server's CPU per
/// delivered message from its process times. The kinds "udp-flood" and "tcp-flood" add a member that floods
/// latest-only events, to see the rate limit throttle it while the others' delays stay.
/// </summary>
public sealed class RelayLoadTool : IBenchTool
{
    public string Name => "relayload";

    public string Summary => "relay vs the Colyseus peer: [--clients 60,300,600,1200] [--seconds 15] [--kinds udp,tcp,peer,udp-flood,tcp-flood] [--rounds 1] "
        + "[--server-cpus 0-2] [--gen-cpus 3-6] [--generators 4] [--server PATH/lumio-server.dll] [--peer DIR] "
        + "[--cluster 1,3 (game nodes; --server-cpus then holds the master and Redis)] [--node-cpus 1-2:3-4:5-6] [--gen-period-us 1000]";

    public int Run(string[] args)
    {
        var options = new Dictionary<string, string>
        {
            ["--clients"] = "60,300,600,1200",
            ["--seconds"] = "15",
            ["--kinds"] = "udp,tcp,peer",
            ["--rounds"] = "1",
            ["--server-cpus"] = "0-2",
            ["--gen-cpus"] = "3-6",
            ["--generators"] = "4",
            ["--node-cpus"] = "1-2:3-4:5-6",
            ["--gen-period-us"] = "1000",
        };
        for (var i = 0; i + 1 < args.Length; i += 2)
            options[args[i]] = args[i + 1];
        var unknown = options.Keys.Except(["--clients", "--seconds", "--kinds", "--rounds", "--server-cpus", "--gen-cpus", "--generators", "--server", "--peer", "--cluster", "--node-cpus", "--gen-period-us"]).ToArray();
        if (unknown.Length > 0 || args.Length % 2 != 0)
        {
            Console.Error.WriteLine("usage: relayload " + Summary[Summary.IndexOf('[', StringComparison.Ordinal)..]);
            return 2;
        }
        var repo = FindRepository();
        var setup = new RelaySetup(
            options.GetValueOrDefault("--server") ?? Path.Combine(repo, "src/Lumio.Server/bin/Release/net10.0/lumio-server.dll"),
            options.GetValueOrDefault("--peer") ?? Path.Combine(repo, "bench/colyseus-peer"),
            options["--server-cpus"], options["--gen-cpus"], int.Parse(options["--generators"], CultureInfo.InvariantCulture),
            double.Parse(options["--seconds"], CultureInfo.InvariantCulture), RandomNumberGenerator.GetBytes(32),
            options["--node-cpus"].Split(':'))
        {
            GenPeriodMicros = int.Parse(options["--gen-period-us"], CultureInfo.InvariantCulture),
        };
        var counts = options["--clients"].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var kinds = options["--kinds"].Split(',');
        var rounds = int.Parse(options["--rounds"], CultureInfo.InvariantCulture);

        Console.WriteLine($"relayload: rooms of 6, 10 Hz poses, 1 Hz reliable events, {setup.Seconds} s per point; server on cores {setup.ServerCpus}, "
            + $"{setup.Generators} generators on {setup.GenCpus}");
        Console.WriteLine(RelayPoint.Header);
        if (options.GetValueOrDefault("--cluster") is { } cluster)
        {
            RelayClusterRamp.Run(setup, cluster.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray(), counts);
            return 0;
        }
        var points = new List<RelayPoint>();
        for (var round = 0; round < rounds; round++)
        {
            foreach (var clients in counts)
            {
                foreach (var kind in kinds)
                {
                    try
                    {
                        var point = setup.Measure(kind, clients);
                        Console.WriteLine(point);
                        points.Add(point);
                    }
                    catch (Exception e) when (e is TimeoutException or FormatException or InvalidOperationException)
                    {
                        Console.WriteLine($"{kind,-9} {clients,7}  failed: {e.Message}");
                    }
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine("CPU per delivered message against the peer (medians over the rounds):");
        foreach (var clients in counts)
        {
            var peer = Median(points, "peer", clients);
            foreach (var kind in kinds.Where(k => k != "peer"))
            {
                var ours = Median(points, kind, clients);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {clients,5} clients {kind}: {ours:F2} us vs peer {peer:F2} us = {ours / peer:F2}x"));
            }
        }
        return 0;
    }

    private static double Median(List<RelayPoint> points, string kind, int clients)
    {
        var values = points.Where(p => p.Kind == kind && p.Clients == clients).Select(p => p.MicrosPerMessage).Order().ToArray();
        return values.Length == 0 ? double.NaN : values[values.Length / 2];
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "src/Lumio.Server")))
                return dir.FullName;
        }
        return Environment.CurrentDirectory;
    }
}
