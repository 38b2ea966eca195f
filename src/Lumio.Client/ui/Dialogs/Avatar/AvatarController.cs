/*
 * Drives the avatar dialog: it starts with the worn item selected, fills the row list, shows the
 * selected item and posts the user's choices as messages. Init loads the view through the base
 * class, fills the model and calls RefreshPage, which also draws later changes. Update calls it
 * when the listing or catalog object is replaced, OnAvatarItemSelect when a cell reports a click,
 * and OnNeedRefresh when this user's data changes. The selection in mModel.mStoreItem is shared by
 * the list cells, the preview and the buttons.
 */
using Catalog;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI.Widgets;
using Msg;
using Store;
using UserData;

namespace UI;

/// <summary>
/// The avatar dialog: the avatar listing in rows of three, a live model of the selected avatar, and the
/// buttons to wear it or to filter it out of what this user sees.
/// </summary>
public class AvatarController : BaseController<AvatarModel, AvatarView>
{
    /// <summary>
    /// These delegates are made once, so BindUI and UnBindUI receive the same instances.
    /// </summary>
    private readonly Action mOnCloseClick;
    private readonly Action mOnClearClick;
    private readonly Action mOnFilterClick;
    private readonly Action mOnUnFilterClick;
    private readonly Action mOnEquipClick;
    private readonly Func<ListView, int, GameObject?> mOnGetItemByIndex;
    private readonly PreviewAvatar mPreviewAvatar;
    /// <summary>
    /// The listing and catalog objects last drawn; Update compares them by reference to notice a
    /// replacement.
    /// </summary>
    private StoreResult? mShownListing;
    private List<CatalogItem>? mShownCatalog;
    private readonly EngineObjCallback mOnPreviewTexLoaded;
    private readonly EngineObjCallback mOnAvatarPictureLoaded;

    public AvatarController()
    {
        mOnCloseClick = OnCloseClick;
        mOnClearClick = OnClearClick;
        mOnFilterClick = OnFilterClick;
        mOnUnFilterClick = OnUnFilterClick;
        mOnEquipClick = OnEquipClick;
        mOnGetItemByIndex = OnGetItemByIndex;
        // Passed as a function because no view exists yet in the constructor; the stage is looked
        // up when it is needed.
        mPreviewAvatar = new PreviewAvatar(() => mView?.m3DParent);
        mOnPreviewTexLoaded = OnPreviewTexLoaded;
        mOnAvatarPictureLoaded = res =>
        {
            // An answer that arrives after release finds no view and is dropped; a result that is
            // not a texture clears the picture.
            if (mView?.mAvatarPicture is { } picture)
                picture.Texture = res as Texture2D;
        };
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AvatarItemSelect, OnAvatarItemSelect);
        AddEventCallback(MsgType.UserDataUpdate, OnNeedRefresh);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        // Must come first: it replaces mModel, so values set earlier would be lost. It also loads
        // the view and runs BindCallbacks within the call, before InitModel.
        base.Init(type, path, para);
        InitModel();
        RefreshPage();
    }

    public virtual void InitModel()
    {
        mModel.mStoreKind = StoreMgr.AVATAR_STORE;
        mModel.mDialogType = DialogType.Avatar;
        mModel.mPreviewPath = AvatarModel.AVATAR_PREVIEW_PATH;
        mModel.mFilterEnable = true;
        // Runs after the kind and dialog type are set, because FindItem reads the listing of that
        // kind and GetEquipedID picks avatar or prop by the type. The result is null while the
        // listing is absent or lacks the worn id.
        mModel.mStoreItem = mModel.FindItem(mModel.GetEquipedID());
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
        LuTools.BindUI(mView?.mClear, mOnClearClick);
        LuTools.BindUI(mView?.mFilter, mOnFilterClick);
        LuTools.BindUI(mView?.mUnFilter, mOnUnFilterClick);
        LuTools.BindUI(mView?.mEquip, mOnEquipClick);
        // Starts with zero rows; RefreshPage sets the real count once the model is filled.
        mView?.mLoopListView?.Setup(0, mOnGetItemByIndex);
    }

    public override void UnBindCallbacks()
    {
        // The base Release calls this before RecycleRes clears mView, so the controls can still be
        // reached.
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
        LuTools.UnBindUI(mView?.mClear, mOnClearClick);
        LuTools.UnBindUI(mView?.mFilter, mOnFilterClick);
        LuTools.UnBindUI(mView?.mUnFilter, mOnUnFilterClick);
        LuTools.UnBindUI(mView?.mEquip, mOnEquipClick);
        mView?.mLoopListView?.Release();
    }

    /// <summary>A listing or catalog that arrives while the dialog is open fills the page.</summary>
    public override void Update(float delta)
    {
        base.Update(delta);
        if (ReferenceEquals(mModel.GetListing(), mShownListing) && ReferenceEquals(CatalogMgr.Inst()?.GetCatalogItems(), mShownCatalog))
            return;
        // Looks for the worn item again while nothing is selected, so a late listing does not
        // override a choice the user has made.
        if (mModel.mStoreItem is null)
            InitModel();
        RefreshPage();
    }

    public void RefreshPage()
    {
        // Recorded before the view check, so that without a view Update does not refresh again on
        // each call.
        mShownListing = mModel.GetListing();
        mShownCatalog = CatalogMgr.Inst()?.GetCatalogItems();
        if (mView is null)
            return;
        RefreshPreview();
        if (mView.mLoopListView is { IsSetUp: true } list)
        {
            // Rounds up so that a partly filled last row counts: 7 items give (7 + 2) / 3 = 3
            // rows, 6 give 2 and 0 gives 0.
            list.SetRowCount((mModel.GetItems().Count + AvatarGroup.ITEM_COUNT_PER_ROW - 1) / AvatarGroup.ITEM_COUNT_PER_ROW);
            list.RefreshShownRows();
        }
        LuTools.SetText(mView.mStoreTitle, mModel.GetTitle());
    }

    public void OnAvatarItemSelect(MsgParam para)
    {
        // the avatar and prop dialogs can be open together: each takes only the entries of its own listing
        if (para.mSystemObjectParam1 is StoreItem item && !mModel.GetItems().Contains(item))
            return;
        mModel.mStoreItem = para.mSystemObjectParam1 as StoreItem;
        RefreshPage();
    }

    public void OnNeedRefresh(MsgParam para)
    {
        if (para.mStringParam1 == LuTools.GetMyGuid())
            RefreshPage();
    }

    public GameObject? OnGetItemByIndex(ListView listView, int row)
    {
        var group = listView.NewRow(AvatarGroup.TEMPLATE_NAME)?.GetComponent<AvatarGroup>();
        if (group is null)
            return null;
        var items = mModel.GetItems();
        for (var i = 0; i < AvatarGroup.ITEM_COUNT_PER_ROW; i++)
        {
            // Row 2 covers indexes 6 to 8. With 7 items, index 6 fills the first cell, and 7 and 8
            // pass null, which hides the other two.
            var index = row * AvatarGroup.ITEM_COUNT_PER_ROW + i;
            var item = index < items.Count ? items[index] : null;
            var cell = group.mItems[i];
            if (item is null)
                cell?.Init(null, false, false, false, string.Empty);
            else
                cell?.Init(item, LuTools.IsFilteredOrBanned(item.ItemId), ReferenceEquals(item, mModel.mStoreItem),
                    mModel.IsEquiped(item.ItemId), mModel.mPreviewPath + mModel.GetDisplayedID(item.ItemId));
        }
        return group.GameObject;
    }

    public virtual void RefreshPreview()
    {
        // Without a catalog entry the panel keeps what it showed; Update refreshes it when a new
        // catalog object arrives.
        if (mView is null || mModel.mStoreItem is not { } item || CatalogMgr.Inst()?.GetItem(item.ItemId) is not { } catalogItem)
            return;
        mModel.mCatalogItem = catalogItem;
        if (mView.mIDText is not null)
            mView.mIDText.Text = item.ItemId;
        if (mView.mMailText is not null)
            mView.mMailText.Text = catalogItem.Description ?? string.Empty;
        LuTools.SetObjActive(mView.mBanned, LuTools.IsFilteredOrBanned(item.ItemId));
        InitButtons();
        InitPreview();
    }

    public virtual void InitButtons()
    {
        // All three buttons must be present, otherwise none of them is changed.
        if (mView is not { mEquip: { } equip, mFilter: { } filter, mUnFilter: { } unFilter } || mModel.mStoreItem is not { } item)
            return;
        equip.GameObject.SetActive(true);
        equip.Interactable = !mModel.IsEquiped(item.ItemId);
        // The default avatar gets neither filter button; for other items at most one of the two
        // shows, depending on whether the item is filtered.
        var canFilter = mModel.mFilterEnable && item.ItemId != UserDataMgr.DEFAULT_AVATAR;
        var filtered = UserDataMgr.Inst()?.IsItemFiltered(item.ItemId) ?? false;
        filter.GameObject.SetActive(canFilter && !filtered);
        unFilter.GameObject.SetActive(canFilter && filtered);
        LuTools.SetObjActive(mView.mClear, false);
    }

    public virtual void InitPreview()
    {
        LuTools.SetObjActive(mView?.mPreview, false);
        ReleaseAvatar();
        InitAvatar();
    }

    public void InitAvatar()
    {
        if (mView?.mAvatarPicture is { } picture)
            picture.Texture = null;
        if (mModel.mStoreItem is not { } item)
            return;
        // Picture and model both use the id that GetFilteredAvatar returns, while the id text and
        // the buttons keep the item's own id.
        var shown = LuTools.GetFilteredAvatar(item.ItemId);
        LuTools.RequestRes(mModel.mPreviewPath + shown, false, mOnAvatarPictureLoaded);
        mPreviewAvatar.Replace(shown);
        // Read after Replace, so the model holds the id of the new instance.
        mModel.mAvatarInstanceID = mPreviewAvatar.mAvatarInstanceID;
    }

    public void ReleaseAvatar()
    {
        mPreviewAvatar.Release();
        mModel.mAvatarInstanceID = 0;
    }

    public virtual void LoadPreviewTex(string path) => LuTools.RequestRes(path, false, mOnPreviewTexLoaded);

    private void OnPreviewTexLoaded(object? res)
    {
        if (res is not Texture2D texture || mView?.mPreview is not { } preview)
            return;
        // InitPreview hides this image; it is shown again only once it has a texture.
        preview.Texture = texture;
        preview.GameObject.SetActive(true);
    }

    public virtual void OnClearClick()
    {
    }

    public virtual void OnFilterClick() => PostSelected(MsgType.AddFilterItem);

    public virtual void OnUnFilterClick() => PostSelected(MsgType.RemoveFilterItem);

    public virtual void OnEquipClick() => PostSelected(MsgType.TryEquip);

    /// <summary>
    /// Sends the selected item's id and changes nothing in the dialog itself; the buttons follow
    /// when a UserDataUpdate for this user reaches OnNeedRefresh.
    /// </summary>
    private void PostSelected(MsgType type)
    {
        if (mModel.mStoreItem is not { } item)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = item.ItemId;
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>
    /// Closes by the type InitModel stored, so a subclass that sets another type closes its own
    /// dialog.
    /// </summary>
    public void OnCloseClick() => LuTools.CloseDialog(mModel.mDialogType);

    public override void Release()
    {
        base.Release();
        // The view is already gone here; ReleaseAvatar itself works on mPreviewAvatar and the
        // model, not on mView.
        ReleaseAvatar();
    }
}
