using Lumio.Backend.Contracts;
using Lumio.Client;
using Store;
using UserData;

namespace UI;

/// <summary>What the avatar or prop dialog shows: its listing, the selected entry and where the pictures live.</summary>
public class AvatarModel : BaseModel
{
    public const string AVATAR_PREVIEW_PATH = "Textures/Avatars/";
    public const string PROP_PREVIEW_PATH = "Textures/Props/";
    public const string DEFAULT_TITLE = "Avatars";

    /// <summary>The listing kind shown; read each time, so a listing that arrives late shows on the next refresh.</summary>
    public string mStoreKind = StoreMgr.AVATAR_STORE;
    public DialogType mDialogType = DialogType.Avatar;
    public string mPreviewPath = AVATAR_PREVIEW_PATH;
    public int mAvatarInstanceID;
    public StoreItem? mStoreItem;
    public CatalogItem? mCatalogItem;
    public bool mFilterEnable = true;

    public StoreResult? GetListing() => StoreMgr.Inst()?.GetStoreItemsResult(mStoreKind);

    public IReadOnlyList<StoreItem> GetItems() => GetListing()?.Items ?? [];

    public string GetTitle() => GetListing()?.MarketingData.DisplayName is { Length: > 0 } name ? name : DEFAULT_TITLE;

    public StoreItem? FindItem(string id) => GetItems().FirstOrDefault(i => string.Equals(i.ItemId, id, StringComparison.Ordinal));

    public virtual string GetEquipedID() =>
        UserDataMgr.Inst()?.GetUserDataString(LuTools.GetMyGuid(), mDialogType == DialogType.Prop ? UserDataType.Prop : UserDataType.Avatar) ?? string.Empty;

    public virtual bool IsEquiped(string id) => GetEquipedID() == id;

    /// <summary>The id whose picture a cell shows: a filtered or banned avatar shows the default one.</summary>
    public string GetDisplayedID(string id) => mDialogType == DialogType.Avatar ? LuTools.GetFilteredAvatar(id) : id;
}
