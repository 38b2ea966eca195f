/*
 * Draws one cell of the selection list and reports clicks on it. AvatarController calls Init each
 * time it fills a row, so a cell may be reused for another item and has to reset what it showed
 * before. A click sends the cell's StoreItem in an AvatarItemSelect message, and the controller
 * then updates the selection and redraws.
 */
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Msg;

namespace UI;

/// <summary>One cell of the selection list: the item's picture and number, and whether it is selected, worn or filtered.</summary>
public class AvatarItemMono : Behaviour
{
    public Label? mIDText;
    public RawImage? mPreviewTex;
    public GameObject? mSelected;
    public GameObject? mEquiped;
    public GameObject? mBanned;
    public Button? mButton;

    [NoCopyOnInstantiate] public StoreItem? mStoreItem;
    /// <summary>
    /// Both delegates are tied to the cell that made them; in another cell they would act on the
    /// wrong one.
    /// </summary>
    [NoCopyOnInstantiate] private Action? mOnClick;
    [NoCopyOnInstantiate] private EngineObjCallback? mOnPreviewLoaded;

    public virtual void Init(StoreItem? item, bool banned, bool selected, bool equiped, string previewTexPath)
    {
        mStoreItem = item;
        if (item is null)
        {
            // Deactivating the cell also leads to OnDisable, which unbinds the button.
            GameObject.SetActive(false);
            LuTools.SetObjActive(mSelected, false);
            return;
        }
        GameObject.SetActive(true);
        if (!string.IsNullOrEmpty(item.ItemId) && mIDText is not null)
            mIDText.Text = item.ItemId;
        LuTools.SetObjActive(mSelected, selected);
        LuTools.SetObjActive(mEquiped, equiped);
        LuTools.SetObjActive(mBanned, banned);
        LoadPreviewTex(previewTexPath);
    }

    public virtual void LoadPreviewTex(string previewTexPath)
    {
        // Cleared first, so a reused cell does not show the previous item's picture while the new
        // one loads or when the path is empty.
        if (mPreviewTex is not null)
            mPreviewTex.Texture = null;
        if (string.IsNullOrEmpty(previewTexPath))
            return;
        mOnPreviewLoaded ??= res =>
        {
            if (res is Texture2D texture && mPreviewTex is not null)
                mPreviewTex.Texture = texture;
        };
        LuTools.RequestRes(previewTexPath, false, mOnPreviewLoaded);
    }

    protected override void OnEnable()
    {
        mOnClick ??= OnClick;
        LuTools.BindUI(mButton, mOnClick);
    }

    protected override void OnDisable() => LuTools.UnBindUI(mButton, mOnClick);

    private void OnClick()
    {
        if (mStoreItem is null)
            return;
        LuTools.OnUIClick();
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mSystemObjectParam1 = mStoreItem;
        LuTools.BoardcastEvent(MsgType.AvatarItemSelect, para);
    }
}
