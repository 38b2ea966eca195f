using System.Collections.Concurrent;

namespace Lumio.RoomServer;

/// <summary>Counts per key, safe from any thread; a key whose count drops to zero is forgotten.</summary>
internal sealed class KeyedCounts<TKey>(IEqualityComparer<TKey>? comparer = null) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, int> _counts = new(comparer);

    public int this[TKey key] => _counts.GetValueOrDefault(key);

    /// <summary>Adds one unless the count is already <paramref name="limit"/>; false then.</summary>
    public bool TryAdd(TKey key, int limit = int.MaxValue)
    {
        while (true)
        {
            var count = _counts.GetValueOrDefault(key);
            if (count >= limit)
                return false;
            if (count == 0 ? _counts.TryAdd(key, 1) : _counts.TryUpdate(key, count + 1, count))
                return true;
        }
    }

    public void Remove(TKey key)
    {
        while (_counts.TryGetValue(key, out var count))
        {
            if (count <= 1 ? _counts.TryRemove(new KeyValuePair<TKey, int>(key, count)) : _counts.TryUpdate(key, count - 1, count))
                return;
        }
    }
}
