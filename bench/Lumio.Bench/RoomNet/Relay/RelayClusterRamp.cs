using System.Globalization;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// relayload --cluster: for each number of game nodes, raises the client count until the cluster no longer keeps up
/// (<see cref="RelayPoint.KeepsUp"/>) or delivery stops growing, and reports the most delivered per second while it
/// kept up, with every reliable event that did not arrive.
/// </summary>
internal static class RelayClusterRamp
{
    /// <summary>A point delivering less than this much more than the one before has stopped growing.</summary>
    private const double Growth = 1.05;

    public static void Run(RelaySetup setup, IReadOnlyList<int> nodeCounts, IReadOnlyList<int> clientCounts)
    {
        var best = new Dictionary<int, RelayPoint?>();
        foreach (var nodes in nodeCounts)
        {
            RelayPoint? previous = null;
            RelayPoint? top = null;
            long lost = 0;
            var end = "the client counts ran out before it stopped keeping up";
            foreach (var clients in clientCounts.Order())
            {
                RelayPoint point;
                try
                {
                    point = setup.Measure(string.Create(CultureInfo.InvariantCulture, $"udp-{nodes}n"), clients, nodes);
                }
                catch (Exception e) when (e is TimeoutException or FormatException or InvalidOperationException)
                {
                    Console.WriteLine($"udp-{nodes}n   {clients,7}  failed: {e.Message}");
                    end = $"the clients could not all join at {clients}, which says nothing of the relay's limit";
                    break;
                }
                Console.WriteLine(point);
                lost += point.EventsLost;
                if (point.KeepsUp && point.DeliveredPerSecond > (top?.DeliveredPerSecond ?? 0))
                    top = point;
                if (!point.KeepsUp || (previous is not null && point.DeliveredPerSecond < previous.DeliveredPerSecond * Growth))
                {
                    end = point.KeepsUp ? $"delivery stopped growing at {clients}" : $"it stopped keeping up at {clients}";
                    break;
                }
                previous = point;
            }
            best[nodes] = top;
            Console.WriteLine(top is null
                ? $"  {nodes} game node(s): kept up at no point; ramp ended: {end}"
                : string.Create(CultureInfo.InvariantCulture, $"  {nodes} game node(s): {top.DeliveredPerSecond:F0} delivered/s at {top.Clients} clients; reliable events not delivered over the ramp: {lost}; ramp ended: {end}"));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Delivered/s while keeping up (poses >= {RelayPoint.MinPoseShare:P0}, no reliable event lost, p99 <= {RelayPoint.MaxP99Ms} ms), against {nodeCounts[0]} node(s):"));
        var baseline = best[nodeCounts[0]]?.DeliveredPerSecond ?? double.NaN;
        foreach (var nodes in nodeCounts)
        {
            var value = best[nodes]?.DeliveredPerSecond ?? double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {nodes} node(s): {value,10:F0}  = {value / baseline:F2}x"));
        }
    }
}
