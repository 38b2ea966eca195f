/*
 * Adapts the shared avatar page to props by overriding its setup, clear and release steps.
 * InitModel points the model at the prop listing and picks the starting item, which the button and
 * preview steps then read. Taking a prop off is only requested here: OnClearClick broadcasts
 * TryUnequip with the equipped id.
 */
using Lumio.Client;
using Msg;
using Store;
using UserData;

namespace UI;

/// <summary>The prop dialog: the same page over the prop listing, with a picture for a preview and a button to take the prop off.</summary>
public sealed class PropController : AvatarController
{
    public const string DRAW_HINT = "Finger swipe on screen to draw";

    public override void InitModel()
    {
        mModel.mStoreKind = StoreMgr.PROP_STORE;
        mModel.mDialogType = DialogType.Prop;
        mModel.mPreviewPath = AvatarModel.PROP_PREVIEW_PATH;
        mModel.mFilterEnable = false;
        var equiped = mModel.GetEquipedID();
        // An empty equipped id means no prop is on, so the default prop is looked up instead; the
        // later steps check the item for null.
        mModel.mStoreItem = mModel.FindItem(equiped.Length > 0 ? equiped : UserDataMgr.DEFAULT_PROP);
    }

    public override void InitButtons()
    {
        base.InitButtons();
        if (mView is not null && mModel.mStoreItem is not null)
            LuTools.SetObjActive(mView.mClear, mModel.GetEquipedID().Length > 0);
    }

    public override void InitPreview()
    {
        if (mModel.mStoreItem is { } item)
            LoadPreviewTex(mModel.mPreviewPath + item.ItemId);
    }

    public override void OnClearClick()
    {
        var equiped = mModel.GetEquipedID();
        if (equiped.Length == 0)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = equiped;
        LuTools.BoardcastEvent(MsgType.TryUnequip, para);
    }

    public override void Release()
    {
        base.Release();
        // The drawing hint appears on closing only when a prop is still equipped.
        if (mModel.GetEquipedID().Length > 0)
            LuTools.ShowMessage(DRAW_HINT, true, 3, true);
    }
}
