using Lumio.Backend.Contracts;
using Lumio.Backend.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Lumio.Backend.Content;

/// <summary>
/// Title data is read by every client at every sign-in and changes only on import, so it is kept in
/// memory for a short while. The short lifetime lets servers sharing a database see imports made elsewhere.
/// </summary>
public sealed class TitleContentCache(IBackendStore store, IMemoryCache cache)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, CancellationToken ct)
    {
        var key = ("title-data", titleId);
        if (cache.TryGetValue(key, out IReadOnlyDictionary<string, string>? data))
            return data!;
        data = await store.GetTitleDataAsync(titleId, ct);
        cache.Set(key, data, new MemoryCacheEntryOptions { AbsoluteExpirationRelativeToNow = Lifetime, Size = 1 });
        return data;
    }

    public async Task ImportAsync(ContentFile content, CancellationToken ct)
    {
        await store.ImportContentAsync(content, ct);
        foreach (var title in content.Titles)
            cache.Remove(("title-data", title.TitleId));
    }

    public static IReadOnlyDictionary<string, string> Select(IReadOnlyDictionary<string, string> data, IReadOnlyCollection<string>? keys) =>
        keys is not { Count: > 0 } ? data : data.Where(kv => keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
}
