/*
 * Drives a recycling list of lobby rooms. BindCallbacks sets the list up with zero rows and
 * GetItem as its row source, and Refresh then gives it the model's room count. GetItem asks the
 * model for the room at an index and writes it into the row's RoomSelectItemMono. A RoomListUpdate
 * message, a new sort option and the opening of the dialog all lead to Refresh.
 */
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Widgets;
using Msg;

namespace UI;

/// <summary>The rooms of the lobby in a recycling list, refreshed on every new report from the lobby.</summary>
public sealed class RoomSelectController : BaseController<RoomSelectModel, RoomSelectView>
{
    private readonly Action mOnCloseClick;
    private readonly Action<int> mOnSortOptionChanged;
    private readonly Func<ListView, int, GameObject?> mGetItem;

    public RoomSelectController()
    {
        mOnCloseClick = OnCloseClick;
        mOnSortOptionChanged = OnSortOptionChanged;
        mGetItem = GetItem;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RoomListUpdate, _ => Refresh());
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Takes the order the dropdown already shows, so list and dropdown agree from the start.
        // The row number is cast straight to the enum, so the dropdown's rows must keep its order:
        // row 2 is ByName.
        mModel.SetSortOption((ROOM_SORT_OPTION)(mView?.mSortOption?.Value ?? 0));
        Refresh();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
        LuTools.BindUI(mView?.mSortOption, mOnSortOptionChanged);
        mView?.mLoopListView?.Setup(0, mGetItem);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
        LuTools.UnBindUI(mView?.mSortOption, mOnSortOptionChanged);
        mView?.mLoopListView?.Release();
    }

    public void Refresh()
    {
        var count = mModel.GetTotalCount();
        // A list that is not set up is left alone, but the no-room tip below is still updated.
        if (mView?.mLoopListView is { IsSetUp: true } list)
        {
            list.SetRowCount(count);
            // The count can stay the same while the rooms or their order change, so the shown rows
            // are redrawn as well.
            list.RefreshShownRows();
        }
        LuTools.SetObjActive(mView?.mNoRoomTip, count == 0);
    }

    private GameObject? GetItem(ListView list, int index)
    {
        // An index outside the rooms, a room already removed from the lobby's list or a missing
        // template gives no row.
        if (mModel.GetItem(index) is not { RemovedFromList: false } info || mView?.mRoomSelectItem is not { } template)
            return null;
        // The row is asked for by the template's name, so that name has to match one the list
        // knows.
        var row = list.NewRow(template.GameObject.Name);
        row?.GetComponent<RoomSelectItemMono>()?.SetItemData(info);
        return row;
    }

    private void OnSortOptionChanged(int option)
    {
        mModel.SetSortOption((ROOM_SORT_OPTION)option);
        Refresh();
    }

    private static void OnCloseClick()
    {
        LuTools.CloseDialog(DialogType.RoomSelect);
        LuTools.OpenDialog(DialogType.RoomMenu);
    }
}
