using System.Diagnostics;

namespace Lumio.RoomServer.Cluster;

/// <summary>
/// The rooms a master placed lately: a burst of creations decided at once would all read the same room counts and
/// pick the same node, so each choice adds this master's placements that the rooms it read do not hold yet.
/// </summary>
internal sealed class PlacementLedger
{
    // far longer than a claim takes to reach the directory
    private static readonly long KeptTicks = Stopwatch.Frequency * 10;

    private readonly List<(string Room, string NodeId, long At)> _placed = [];

    /// <summary>
    /// The node hosting fewest rooms (then fewest players) for a new room, from the rooms read and this master's
    /// placements missing there; the choice counts from now on.
    /// </summary>
    public NodeRecord Choose(string room, IReadOnlyList<NodeRecord> nodes, IReadOnlyList<(RoomRecord Room, NodeRecord Node)> read)
    {
        var names = read.Select(e => e.Room.Name).ToHashSet(StringComparer.Ordinal);
        var counts = read.GroupBy(e => e.Node.Id).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        lock (_placed)
        {
            var now = Stopwatch.GetTimestamp();
            _placed.RemoveAll(p => now - p.At > KeptTicks);
            foreach (var (name, nodeId, _) in _placed)
            {
                if (!names.Contains(name))
                    counts[nodeId] = counts.GetValueOrDefault(nodeId) + 1;
            }
            var node = nodes.MinBy(n => (counts.GetValueOrDefault(n.Id), n.Players))!;
            _placed.Add((room, node.Id, now));
            return node;
        }
    }

    /// <summary>The name was taken elsewhere: the room will not be.</summary>
    public void Refused(string room)
    {
        lock (_placed)
            _placed.RemoveAll(p => p.Room == room);
    }
}
