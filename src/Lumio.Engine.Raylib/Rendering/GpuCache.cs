using System.Runtime.CompilerServices;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine assets, keyed by the asset object. Entries whose asset was collected or
/// released are freed on <see cref="Sweep"/>, which runs on the render thread.
/// </summary>
internal sealed class GpuCache<TAsset, TGpu>(Action<TGpu> release, Func<TAsset, bool> isReleased)
    where TAsset : class
{
    private sealed class Entry(TAsset asset, TGpu gpu)
    {
        public WeakReference<TAsset> Asset { get; } = new(asset);
        public TGpu Gpu { get; set; } = gpu;
    }

    private readonly ConditionalWeakTable<TAsset, Entry> _byAsset = [];
    private readonly List<Entry> _entries = [];

    public bool TryGet(TAsset asset, out TGpu gpu)
    {
        if (_byAsset.TryGetValue(asset, out var entry))
        {
            gpu = entry.Gpu;
            return true;
        }
        gpu = default!;
        return false;
    }

    /// <summary>Stores the GPU copy, freeing the one it replaces unless told it is the same object.</summary>
    public void Set(TAsset asset, TGpu gpu, bool releaseOld = true)
    {
        if (_byAsset.TryGetValue(asset, out var entry))
        {
            if (releaseOld)
                release(entry.Gpu);
            entry.Gpu = gpu;
            return;
        }
        entry = new Entry(asset, gpu);
        _byAsset.Add(asset, entry);
        _entries.Add(entry);
    }

    public void Remove(TAsset asset)
    {
        if (!_byAsset.TryGetValue(asset, out var entry))
            return;
        _byAsset.Remove(asset);
        _entries.Remove(entry);
        release(entry.Gpu);
    }

    public void Sweep()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Asset.TryGetTarget(out var asset))
            {
                if (!isReleased(asset))
                    continue;
                _byAsset.Remove(asset);
            }
            _entries.RemoveAt(i);
            release(entry.Gpu);
        }
    }

    public void Clear()
    {
        foreach (var entry in _entries)
            release(entry.Gpu);
        _entries.Clear();
        _byAsset.Clear();
    }
}
