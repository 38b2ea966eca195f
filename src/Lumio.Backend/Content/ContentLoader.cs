/*
 * Loads title content from an embedded resource or a file and checks it before import. Both
 * loaders go through Parse, which only turns JSON into objects; judging the content is left to
 * Check, which the caller has to run separately. Check works in two passes over one Validator:
 * HasNulls looks for null list entries and ends the check if it finds any, and then ids, texts,
 * duplicates and references between stores and catalogs are examined. Findings are returned as
 * field errors, not thrown.
 */
using System.Text.Json;
using Lumio.Backend.Contracts;
using Lumio.Backend.Errors;

namespace Lumio.Backend.Content;

/// <summary>Reads and checks content files; the shipped default travels inside this assembly.</summary>
public static class ContentLoader
{
    private const string DefaultResource = "Lumio.Backend.Content.default-content.json";
    private static readonly JsonSerializerOptions Json = BackendJson.Strict(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    public static ContentFile LoadDefault()
    {
        // GetManifestResourceStream returns null for an unknown name, so renaming or moving the
        // embedded file without changing DefaultResource ends in this exception.
        using var stream = typeof(ContentLoader).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("the default content is missing from the build");
        return Parse(stream);
    }

    public static ContentFile LoadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream);
    }

    /// <summary>
    /// The exception here is for a file whose whole content is the JSON literal null. A file of
    /// zero bytes fails earlier, with a JsonException from the deserializer.
    /// </summary>
    public static ContentFile Parse(Stream json) =>
        JsonSerializer.Deserialize<ContentFile>(json, Json) ?? throw new InvalidDataException("the content file is empty");

    /// <summary>Field errors of a content file (empty when it can be imported).</summary>
    public static IReadOnlyDictionary<string, string[]> Check(ContentFile content)
    {
        var v = new Validator();
        // Must come first: the code below reads members such as n.NewsId straight from list
        // entries and would throw on a null one.
        if (HasNulls(content, v))
            return v.Details;
        for (var t = 0; t < content.Titles.Count; t++)
        {
            var title = content.Titles[t];
            var at = $"titles[{t}]";
            v.Key(title.TitleId, at + ".titleId");
            foreach (var (key, value) in title.TitleData)
                v.Key(key, $"{at}.titleData.{key}").Value(value, $"{at}.titleData.{key}", 10_000);
            Unique(v, title.News.Select(n => n.NewsId), at + ".news");
            foreach (var n in title.News)
                v.Key(n.NewsId, $"{at}.news.{n.NewsId}.newsId").Text(n.Title, $"{at}.news.{n.NewsId}.title", 200).Text(n.Body, $"{at}.news.{n.NewsId}.body", 10_000);
            Unique(v, title.Catalogs.Select(c => c.CatalogVersion), at + ".catalogs");
            foreach (var catalog in title.Catalogs)
            {
                // Titles are addressed by index, but what lies inside them by id, giving paths
                // such as titles[0].catalogs.main.items.
                var cat = $"{at}.catalogs.{catalog.CatalogVersion}";
                v.Key(catalog.CatalogVersion, cat + ".catalogVersion");
                Unique(v, catalog.Items.Select(i => i.ItemId), cat + ".items");
                foreach (var item in catalog.Items)
                {
                    v.Key(item.ItemId, $"{cat}.items.{item.ItemId}.itemId").Key(item.ItemClass, $"{cat}.items.{item.ItemId}.itemClass")
                        .Text(item.DisplayName, $"{cat}.items.{item.ItemId}.displayName", 200, required: false)
                        .Text(item.Description, $"{cat}.items.{item.ItemId}.description", 2000, required: false)
                        .Text(item.CustomData, $"{cat}.items.{item.ItemId}.customData", 4000, required: false);
                }
            }
            // A store is identified by catalog version and id together, so main/shop and v2/shop
            // may live side by side, while a second main/shop is a duplicate.
            Unique(v, title.Stores.Select(s => s.CatalogVersion + "/" + s.StoreId), at + ".stores");
            foreach (var store in title.Stores)
            {
                var st = $"{at}.stores.{store.StoreId}";
                v.Key(store.StoreId, st + ".storeId").Text(store.DisplayName, st + ".displayName", 200, required: false);
                // A store's items can be judged only against its own catalog. When that is
                // missing, one error is recorded and the item test is skipped, as there is nothing
                // to compare with.
                var catalog = title.Catalogs.FirstOrDefault(c => c.CatalogVersion == store.CatalogVersion);
                if (catalog is null)
                {
                    v.Add(st + ".catalogVersion", "names no catalog of this title");
                    continue;
                }
                foreach (var id in store.Items.Where(id => id is null || catalog.Items.All(i => i.ItemId != id)))
                    v.Add(st + ".items", $"{id} is not in catalog {store.CatalogVersion}");
            }
        }
        Unique(v, content.Titles.Select(t => t.TitleId), "titles");
        return v.Details;
    }

    /// <summary>JSON nulls inside lists pass the reader; refuse them before anything looks inside.</summary>
    private static bool HasNulls(ContentFile content, Validator v)
    {
        // A null title is reported here and then skipped in the loop, so nulls inside the other
        // titles are still found in the same run. OfType drops null catalogs and stores in the
        // same way.
        Nulls(v, content.Titles, "titles");
        for (var t = 0; t < content.Titles.Count; t++)
        {
            if (content.Titles[t] is not { } title)
                continue;
            var at = $"titles[{t}]";
            Nulls(v, title.News, at + ".news");
            Nulls(v, title.Catalogs, at + ".catalogs");
            Nulls(v, title.Stores, at + ".stores");
            foreach (var catalog in title.Catalogs.OfType<CatalogContent>())
                Nulls(v, catalog.Items, $"{at}.catalogs.{catalog.CatalogVersion}.items");
            foreach (var store in title.Stores.OfType<StoreContent>())
                Nulls(v, store.Items, $"{at}.stores.{store.StoreId}.items");
        }
        // Check passes in a fresh validator, so any finding at this point is a null entry.
        return !v.Ok;
    }

    private static void Nulls<T>(Validator v, List<T> list, string field)
    {
        if (list.Any(item => item is null))
            v.Add(field, "must not hold null");
    }

    private static void Unique(Validator v, IEnumerable<string> ids, string field)
    {
        // Grouping gives one message per repeated id, however often it occurs: a, a, a yields a
        // single error. The comparison is ordinal, so Main and main are different ids.
        foreach (var dup in ids.GroupBy(id => id, StringComparer.Ordinal).Where(g => g.Count() > 1))
            v.Add(field, $"{dup.Key} appears more than once");
    }
}
