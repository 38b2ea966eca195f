namespace Platform.AR;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by its seed on every runtime, so a device
/// always gets the same room; <see cref="System.Random"/> makes no such promise across versions.
/// </summary>
public sealed class RoomRandom
{
    private ulong mState;

    public RoomRandom(ulong seed) => mState = seed;

    /// <summary>Seeds from a text (FNV-1a over its UTF-16 code units).</summary>
    public static RoomRandom FromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return new RoomRandom(hash);
    }

    public ulong NextULong()
    {
        var z = mState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1 << 24);

    public float Range(float min, float max) => min + ((max - min) * Next());

    public bool Chance(float probability) => Next() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[(int)(NextULong() % (ulong)items.Count)];
}
