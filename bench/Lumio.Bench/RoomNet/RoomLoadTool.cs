/*
 * Runs the echo baseline and then the room relay for each client count, prints a row per run, and
 * reduces the rows to three ratios. Throughput and CPU per message are compared at the largest
 * count, and the relay's CPU is also compared with its own at the smallest. The goals are only
 * printed: the exit code is 0 whatever the ratios are, and 2 when the options cannot be read.
 */
using System.Globalization;

namespace Lumio.Bench.RoomNet;

/// <summary>
/// Load on the room server: N clients in rooms of 6 streaming poses at 10 Hz and raising an event a second,
/// measured against a bare LiteNetLib relay with the same fan-out in the same run.
/// </summary>
public sealed class RoomLoadTool : IBenchTool
{
    public string Name => "roomload";

    public string Summary => "room relay vs bare LiteNetLib: [--clients 10,100] [--seconds 5]";

    public int Run(string[] args)
    {
        var counts = new[] { 10, 100 };
        var seconds = 5.0;
        if (!LoadOptions.TryRead(args, c => c.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray(), ref counts, ref seconds))
            return 2;
        Console.WriteLine($"roomload: rooms of 6, 10 Hz poses and 1 Hz reliable events, {seconds} s measured per run");
        Console.WriteLine("kind   clients  delivered/s  server us/msg  p50 ms  p99 ms");
        var results = new List<LoadResult>();
        foreach (var n in counts)
        {
            // Both runs finish, echo first, while this array is being built, so their two rows
            // appear together.
            foreach (var result in new[] { EchoRun.Run(n, seconds), RelayRun.Run(n, seconds) })
            {
                Console.WriteLine(result);
                results.Add(result);
            }
        }
        var most = counts.Max();
        var least = counts.Min();
        var echo = results.Single(r => r.Kind == "echo" && r.Clients == most);
        var relay = results.Single(r => r.Kind == "relay" && r.Clients == most);
        var relaySmall = results.Single(r => r.Kind == "relay" && r.Clients == least);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay/echo throughput at {most} clients: {relay.DeliveredPerSecond / echo.DeliveredPerSecond:F3} (goal >= 0.8)"));
        // With a single count, such as --clients 10, both names mean the same run and the ratio
        // would be 1 by definition.
        if (most != least)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay CPU per message, {most} vs {least} clients: {relay.ServerMicrosPerMessage / relaySmall.ServerMicrosPerMessage:F3} (goal <= 1.2)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay/echo CPU per message at {most} clients: {relay.ServerMicrosPerMessage / echo.ServerMicrosPerMessage:F2}"));
        return 0;
    }
}
