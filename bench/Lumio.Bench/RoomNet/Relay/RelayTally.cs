using System.Globalization;
using System.Text;

namespace Lumio.Bench.RoomNet.Relay;

/// <summary>
/// What one generator counted in the measured window: deliveries expected (sent × the other members) against
/// delivered, for poses and events apart, and the delays in a histogram of 10 µs steps below 10 ms and 1 ms above.
/// Its text form is the "RESULT" line every generator prints, the Colyseus one too.
/// </summary>
internal sealed class RelayTally
{
    public long PosesExpected;
    public long PosesDelivered;
    public long EventsExpected;
    public long EventsDelivered;
    public readonly Dictionary<long, long> Delays = [];

    public static long Bucket(long micros) => micros < 10_000 ? micros / 10 * 10 : micros / 1000 * 1000;

    public void AddDelay(long micros)
    {
        var bucket = Bucket(Math.Max(0, micros));
        Delays[bucket] = Delays.GetValueOrDefault(bucket) + 1;
    }

    public void Add(RelayTally other)
    {
        PosesExpected += other.PosesExpected;
        PosesDelivered += other.PosesDelivered;
        EventsExpected += other.EventsExpected;
        EventsDelivered += other.EventsDelivered;
        foreach (var (bucket, count) in other.Delays)
            Delays[bucket] = Delays.GetValueOrDefault(bucket) + count;
    }

    /// <summary>The delay in milliseconds below which the share <paramref name="p"/> of deliveries arrived.</summary>
    public double PercentileMs(double p)
    {
        var total = Delays.Values.Sum();
        if (total == 0)
            return double.NaN;
        var rank = (long)Math.Ceiling(p * total);
        long seen = 0;
        foreach (var (bucket, count) in Delays.OrderBy(d => d.Key))
        {
            seen += count;
            if (seen >= rank)
                return bucket / 1000.0;
        }
        return Delays.Keys.Max() / 1000.0;
    }

    /// <summary>"RESULT posesExpected posesDelivered eventsExpected eventsDelivered bucket:count ..."</summary>
    public string ToLine()
    {
        var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {PosesExpected} {PosesDelivered} {EventsExpected} {EventsDelivered}"));
        foreach (var (bucket, count) in Delays)
            line.Append(CultureInfo.InvariantCulture, $" {bucket}:{count}");
        return line.ToString();
    }

    public static RelayTally Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5 || parts[0] != "RESULT")
            throw new FormatException("not a generator result: " + line);
        var tally = new RelayTally
        {
            PosesExpected = long.Parse(parts[1], CultureInfo.InvariantCulture),
            PosesDelivered = long.Parse(parts[2], CultureInfo.InvariantCulture),
            EventsExpected = long.Parse(parts[3], CultureInfo.InvariantCulture),
            EventsDelivered = long.Parse(parts[4], CultureInfo.InvariantCulture),
        };
        foreach (var pair in parts.Skip(5))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            tally.Delays[long.Parse(pair[..colon], CultureInfo.InvariantCulture)] = long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        return tally;
    }
}
