using System.Buffers;

namespace Lumio.Engine.Objects;

/// <summary>
/// A copy of a list taken from the shared array pool, so hooks may change the list while it is walked
/// without the walk allocating. Dispose it to give the array back.
/// </summary>
internal readonly ref struct PooledSnapshot<T>
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_count == 0)
            return;
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
