using System.Globalization;

namespace Lumio.Bench.RoomNet;

/// <summary>
/// The relay scenario (rooms of 6, 10 Hz poses, 1 Hz reliable events) once as it is and once while one member floods
/// latest-only events and an outsider replays connection requests: the other members must lose no reliable event
/// and their p99 delay must stay within 2x of the quiet run.
/// </summary>
public sealed class RoomSoakTool : IBenchTool
{
    public string Name => "roomsoak";

    public string Summary => "room relay with and without a flooder and a connection replayer: [--clients 60] [--seconds 10]";

    public int Run(string[] args)
    {
        var clients = 60;
        var seconds = 10.0;
        if (!LoadOptions.TryRead(args, c => int.Parse(c, CultureInfo.InvariantCulture), ref clients, ref seconds))
            return 2;
        Console.WriteLine($"roomsoak: {clients} clients in rooms of 6, {seconds} s measured per run");
        Console.WriteLine("kind   clients  delivered/s  server us/msg  p50 ms  p99 ms  lost reliable");
        var quiet = RelayRun.Run(clients, seconds);
        Console.WriteLine($"{quiet} {quiet.LostReliable,14}");
        var attacked = RelayRun.Run(clients, seconds, attacked: true);
        Console.WriteLine($"{attacked} {attacked.LostReliable,14}");
        var ratio = attacked.P99Ms / quiet.P99Ms;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 attacked/quiet: {ratio:F2} (goal <= 2.0); reliable events lost under attack: {attacked.LostReliable} (goal 0)"));
        return ratio <= 2.0 && attacked.LostReliable == 0 ? 0 : 1;
    }
}
