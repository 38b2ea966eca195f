/*
 * Connects the three lobby buttons. The random one broadcasts JoinRandomRoom and leaves the menu
 * open, while the other two go through SwapTo, which puts another dialog in the menu's place. The
 * delegates are kept in fields so that unbinding gets the same instances as binding.
 */
using Lumio.Client;
using Msg;

namespace UI;

/// <summary>The lobby's three ways into a room: any room, one from the list, or a new one.</summary>
public sealed class RoomMenuController : BaseController<RoomMenuModel, RoomMenuView>
{
    private readonly Action mOnJoinRandomRoomClick = static () => LuTools.BoardcastEmptyEvent(MsgType.JoinRandomRoom);
    private readonly Action mOnSelectRoomClick = static () => SwapTo(DialogType.RoomSelect);
    private readonly Action mOnCreateRoomClick = static () => SwapTo(DialogType.RoomCreate);

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mJoinRandomRoom, mOnJoinRandomRoomClick);
        LuTools.BindUI(mView?.mSelectRoom, mOnSelectRoomClick);
        LuTools.BindUI(mView?.mCreateRoom, mOnCreateRoomClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mJoinRandomRoom, mOnJoinRandomRoomClick);
        LuTools.UnBindUI(mView?.mSelectRoom, mOnSelectRoomClick);
        LuTools.UnBindUI(mView?.mCreateRoom, mOnCreateRoomClick);
    }

    /// <summary>
    /// Opens the next dialog before closing the menu. The close buttons of RoomSelect and
    /// RoomCreate lead back by closing themselves and opening RoomMenu.
    /// </summary>
    private static void SwapTo(DialogType type)
    {
        LuTools.OpenDialog(type);
        LuTools.CloseDialog(DialogType.RoomMenu);
    }
}
