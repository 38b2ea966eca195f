/*
 * Fetches store listings from the back-end and keeps the latest result for the selection screens.
 * Init asks for the avatar and prop listings; each reply passes through OnGetStoreItemsResult,
 * which files it in a slot that GetStoreItemsResult and GetItem read. Until a reply arrives a slot
 * is null, so callers must expect null.
 */
using Catalog;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Platform.Backend;

namespace Store;

/// <summary>The ordered listings the selection screens show, one slot per listing kind.</summary>
public sealed class StoreMgr : BaseModule<StoreMgr>
{
    public const string AVATAR_STORE = "Avatar";
    public const string SUPER_AVATAR_STORE = "SuperAvatar";
    public const string PROP_STORE = "Prop";

    private StoreResult? mUGC_AvatarStoreItems;
    private StoreResult? mPGC_AvatarStoreItems;
    private StoreResult? mPropStoreItems;

    public override void Init(string name)
    {
        base.Init(name);
        RequestStoreItems(AVATAR_STORE);
        RequestStoreItems(PROP_STORE);
    }

    public override void Clear()
    {
        mUGC_AvatarStoreItems = null;
        mPGC_AvatarStoreItems = null;
        mPropStoreItems = null;
    }

    public StoreResult? GetStoreItemsResult(string kind) => kind switch
    {
        AVATAR_STORE => mUGC_AvatarStoreItems,
        SUPER_AVATAR_STORE => mPGC_AvatarStoreItems,
        PROP_STORE => mPropStoreItems,
        _ => null,
    };

    /// <summary>
    /// Null when the listing is not loaded as well as when it has no such item; identifiers match
    /// exactly, including case.
    /// </summary>
    public StoreItem? GetItem(string kind, string id) =>
        GetStoreItemsResult(kind)?.Items.FirstOrDefault(i => string.Equals(i.ItemId, id, StringComparison.Ordinal));

    public void RequestStoreItems(string kind)
    {
        LuTools.RegistLoading("RequestStoreItems", false);
        var version = CatalogMgr.Inst()?.GetCatalogVersion() ?? CatalogMgr.CatalogVersion;
        // Captured so that a late reply can tell whether this instance is still the current
        // module. A failed request needs no removal of its own, because FeedbackBackendError
        // clears all loading.
        var store = this;
        BackendService.Request((client, ct) => client.GetStoreItemsAsync(kind, version, ct), result =>
        {
            if (ReferenceEquals(Inst(), store))
                OnGetStoreItemsResult(result);
            else
                LuTools.UnRegistLoading("RequestStoreItems"); // a released module keeps nothing, but its wait is over
        }, LuTools.FeedbackBackendError);
    }

    /// <summary>
    /// The slot is chosen by the identifier in the result, not by the kind that was requested.
    /// </summary>
    public void OnGetStoreItemsResult(StoreResult result)
    {
        LuTools.UnRegistLoading("RequestStoreItems");
        switch (result.StoreId)
        {
            case AVATAR_STORE:
                mUGC_AvatarStoreItems = result;
                break;
            case PROP_STORE:
                mPropStoreItems = result;
                break;
            // "SuperAvatar" and unknown listings are not kept
        }
    }
}
