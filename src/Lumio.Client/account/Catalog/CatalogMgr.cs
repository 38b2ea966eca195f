/*
 * Requests the catalog during Init and answers lookups from the list kept in memory. The answer
 * passes through OnGetCatalogItemsResult, which replaces the whole list. Before it arrives, and
 * after Clear, the list is null, so GetItem finds nothing and IsCatalogBanned reports false.
 */
using System.Text.Json.Nodes;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Platform.Backend;

namespace Catalog;

/// <summary>The item catalog of the back-end: which avatars and props exist, their class and custom data.</summary>
public sealed class CatalogMgr : BaseModule<CatalogMgr>
{
    public const string CatalogVersion = "1.01";

    private List<CatalogItem>? mCatalogItems;

    public override void Init(string name)
    {
        base.Init(name);
        InitCatalogData();
    }

    public override void Clear() => mCatalogItems = null;

    public string GetCatalogVersion() => CatalogVersion;

    public List<CatalogItem>? GetCatalogItems() => mCatalogItems;

    /// <summary>
    /// Case matters in the comparison, and the first of several items with the same id wins.
    /// </summary>
    public CatalogItem? GetItem(string id) => mCatalogItems?.FirstOrDefault(i => string.Equals(i.ItemId, id, StringComparison.Ordinal));

    /// <summary>Banned only when the custom data is an object whose "Banned" is the string "True".</summary>
    public bool IsCatalogBanned(string id)
    {
        var item = GetItem(id);
        if (item?.CustomData is not { Length: > 0 } custom)
            return false;
        // The text {"Banned":"True"} counts as banned; a JSON boolean true or the string "true"
        // does not.
        return LuTools.DeserializeObject(custom) is JsonObject data
            && data.TryGetPropertyValue("Banned", out var banned)
            && banned is JsonValue value
            && value.TryGetValue<string>(out var text)
            && text == "True";
    }

    private void InitCatalogData()
    {
        LuTools.RegistLoading("InitCatalogData", false);
        var catalog = this;
        BackendService.Request((client, ct) => client.GetCatalogItemsAsync(CatalogVersion, ct), result =>
        {
            LuTools.UnRegistLoading("InitCatalogData");
            // An answer that arrives after this manager was replaced is discarded, though its
            // loading entry has been removed by then.
            if (ReferenceEquals(Inst(), catalog))
                OnGetCatalogItemsResult(result);
        }, LuTools.FeedbackBackendError);
    }

    public void OnGetCatalogItemsResult(CatalogResult result) => mCatalogItems = [.. result.Items];
}
