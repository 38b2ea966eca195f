using System.Globalization;
using System.Runtime.InteropServices;
using Lumio.RoomNet.Transport;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// One generator process of relayload: room clients in rooms of 6 against a running room server. Prints "READY"
/// once all are in their rooms, measures for the seconds of the "GO" line it reads, keeps the load on a moment
/// longer for what is still in flight, then prints its <see cref="RelayTally"/> and ends.
/// </summary>
public sealed class RelayGenTool : IBenchTool
{
    private const int Workers = 2;

    public string Name => "relaygen";

    public string Summary => "(child of relayload) room clients: --port N --transport udp|tcp --first I --count N [--flood 1] [--period-us 1000], key in LUMIO_BENCH_KEY";

    public int Run(string[] args)
    {
        var options = args.Chunk(2).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var port = int.Parse(options["--port"], CultureInfo.InvariantCulture);
        var protocol = options.GetValueOrDefault("--transport", "udp") == "tcp" ? TransportProtocol.Tcp : TransportProtocol.Udp;
        var first = int.Parse(options.GetValueOrDefault("--first", "0"), CultureInfo.InvariantCulture);
        var count = int.Parse(options["--count"], CultureInfo.InvariantCulture);
        var flood = options.GetValueOrDefault("--flood") == "1";
        // each worker sweeps its clients once a period (at least: sleeps here often last a few milliseconds more), and
        // what arrives waits for the next sweep, so the delays grow by up to a period
        var period = long.Parse(options.GetValueOrDefault("--period-us", "1000"), CultureInfo.InvariantCulture);
        var key = Convert.FromBase64String(Environment.GetEnvironmentVariable("LUMIO_BENCH_KEY") ?? throw new InvalidOperationException("LUMIO_BENCH_KEY is not set"));

        var window = new RelayWindow();
        var players = Enumerable.Range(first, count).Select(i => new RelayPlayer(i, port, protocol, key, window, floods: flood && i == first + RelayPlayer.RoomSize - 1)).ToArray();
        using var stop = new CancellationTokenSource();
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            var mine = players.Where(p => p.Index % Workers == w).ToArray();
            while (!stop.IsCancellationRequested)
            {
                var next = RelayWindow.NowMicros + period;
                foreach (var p in mine)
                    p.Step();
                var rest = next - RelayWindow.NowMicros;
                if (rest > 0)
                    _ = usleep((uint)rest);
            }
            foreach (var p in mine)
                p.Client.Disconnect();
        }) { Name = "relaygen " + w }).ToArray();
        foreach (var t in threads)
            t.Start();

        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!players.All(p => p.Streaming) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        if (!players.All(p => p.Streaming))
        {
            Console.Error.WriteLine($"relaygen: only {players.Count(p => p.Streaming)} of {count} clients got into their rooms");
            stop.Cancel();
            return 1;
        }
        Console.WriteLine("READY");
        var go = Console.ReadLine()?.Split(' ') ?? [];
        if (go is not ["GO", var secondsText])
        {
            stop.Cancel();
            return 2;
        }
        var seconds = double.Parse(secondsText, CultureInfo.InvariantCulture);
        window.Open(seconds);
        Thread.Sleep(TimeSpan.FromSeconds(seconds + 1.5));
        stop.Cancel();
        foreach (var t in threads)
            t.Join();
        var total = new RelayTally();
        foreach (var p in players)
            total.Add(p.Tally);
        Console.WriteLine(total.ToLine());
        return 0;
    }

    [DllImport("libc")]
    private static extern int usleep(uint micros);
}
