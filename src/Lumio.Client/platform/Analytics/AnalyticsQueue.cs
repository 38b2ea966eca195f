using System.Text.Json;
using Lumio.Backend.Contracts;

namespace Platform.Analytics;

/// <summary>
/// Events waiting to be sent, oldest first, bounded: past <see cref="Capacity"/> the oldest go and are
/// counted, so a long time without the back-end costs memory and disk of one full queue at most.
/// Thread-safe, because crashes are reported from whatever thread raised them.
/// </summary>
public sealed class AnalyticsQueue
{
    public const string DROPPED_EVENT = "AnalyticsDropped";

    private readonly object mGate = new();
    private readonly List<AnalyticsEvent> mEvents = [];
    private int mDropped;

    public AnalyticsQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count
    {
        get { lock (mGate) return mEvents.Count; }
    }

    /// <summary>Events dropped for room since the last report of the count.</summary>
    public int Dropped
    {
        get { lock (mGate) return mDropped; }
    }

    public void Enqueue(AnalyticsEvent e)
    {
        lock (mGate)
        {
            mEvents.Add(e);
            TrimToCapacity();
        }
    }

    /// <summary>
    /// Up to <paramref name="max"/> of the oldest events, led by a report of the dropped count when some
    /// were dropped (the report takes the count with it; <see cref="Return"/> gives it back).
    /// </summary>
    public List<AnalyticsEvent> TakeBatch(int max)
    {
        lock (mGate)
        {
            var batch = new List<AnalyticsEvent>(Math.Min(max, mEvents.Count + 1));
            if (mDropped > 0)
            {
                batch.Add(new AnalyticsEvent
                {
                    Name = DROPPED_EVENT,
                    Parameters = new Dictionary<string, string>(StringComparer.Ordinal) { ["count"] = mDropped.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                    Timestamp = DateTimeOffset.UtcNow,
                });
                mDropped = 0;
            }
            var taken = Math.Min(max - batch.Count, mEvents.Count);
            batch.AddRange(mEvents.GetRange(0, taken));
            mEvents.RemoveRange(0, taken);
            return batch;
        }
    }

    /// <summary>Puts an unsent batch back in front of what came meanwhile.</summary>
    public void Return(IReadOnlyList<AnalyticsEvent> batch)
    {
        lock (mGate)
        {
            foreach (var e in batch)
            {
                if (e.Name == DROPPED_EVENT && e.Parameters is { } p && int.TryParse(p.GetValueOrDefault("count"), out var n))
                    mDropped += n;
            }
            mEvents.InsertRange(0, batch.Where(e => e.Name != DROPPED_EVENT));
            TrimToCapacity();
        }
    }

    /// <summary>Writes the queue (and the dropped count) to <paramref name="path"/>, replacing it atomically.</summary>
    /// <exception cref="IOException">The disk refused the file (full, read-only...).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public void Save(string path)
    {
        byte[] bytes;
        lock (mGate)
            bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(mDropped, [.. mEvents]), BackendJson.Options);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + ".part";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Adds the events stored at <paramref name="path"/> in front; a missing or unreadable file adds nothing.</summary>
    /// <returns>Whether a stored queue was read.</returns>
    public bool Load(string path)
    {
        Stored? stored;
        try
        {
            if (!File.Exists(path))
                return false;
            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path), BackendJson.Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return false;
        }
        if (stored?.Events is null)
            return false;
        lock (mGate)
        {
            mDropped += Math.Max(0, stored.Dropped);
            mEvents.InsertRange(0, stored.Events.Where(e => !string.IsNullOrEmpty(e.Name)));
            TrimToCapacity();
        }
        return true;
    }

    private void TrimToCapacity()
    {
        var over = mEvents.Count - Capacity;
        if (over <= 0)
            return;
        mEvents.RemoveRange(0, over);
        mDropped += over;
    }

    private sealed record Stored(int Dropped, List<AnalyticsEvent> Events);
}
