using System.Text.Json;
using Lumio.Backend.Contracts;
using Lumio.Backend.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Lumio.Backend.Content;

/// <summary>
/// Title data is read by every client at every sign-in and changes only on import, so it is kept in
/// memory for a short while. The short lifetime lets servers sharing a database see imports made elsewhere.
/// </summary>
public sealed class TitleContentCache(IBackendStore store, IMemoryCache cache, TitleDataOverlay overlay)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>A title's data and its whole-table answer, already serialised: most reads ask for every key.</summary>
    public sealed record Entry(IReadOnlyDictionary<string, string> Data, byte[] Json);

    public async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, CancellationToken ct) =>
        (await GetAsync(titleId, ct)).Data;

    public async Task<Entry> GetAsync(string titleId, CancellationToken ct)
    {
        var key = ("title-data", titleId);
        if (cache.TryGetValue(key, out Entry? entry))
            return entry!;
        var data = overlay.Apply(await store.GetTitleDataAsync(titleId, ct));
        entry = new Entry(data, JsonSerializer.SerializeToUtf8Bytes(new TitleDataResult(data), BackendJson.Options));
        cache.Set(key, entry, new MemoryCacheEntryOptions { AbsoluteExpirationRelativeToNow = Lifetime, Size = 1 });
        return entry;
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
