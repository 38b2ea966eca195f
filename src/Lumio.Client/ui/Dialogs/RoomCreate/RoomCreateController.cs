/*
 * Reads the new-room form and broadcasts it as a CreateRoom message. The placeholder shows the
 * default room name, which contains the user's display name, so it is written on opening and again
 * on each ProfileUpdate. Confirming without a name uses that same default. Closing leads back to
 * the room menu.
 */
using Lumio.Client;
using Msg;

namespace UI;

/// <summary>Name, size and privacy of a new room. It stays open after asking: entering the room replaces the screen.</summary>
public sealed class RoomCreateController : BaseController<RoomCreateModel, RoomCreateView>
{
    private readonly Action mOnConfirmClick;
    private readonly Action mOnCloseClick = static () =>
    {
        LuTools.CloseDialog(DialogType.RoomCreate);
        LuTools.OpenDialog(DialogType.RoomMenu);
    };

    public RoomCreateController()
    {
        mOnConfirmClick = OnConfirmClick;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.ProfileUpdate, _ => ShowPlaceHolder());
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        ShowPlaceHolder();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mConfirm, mOnConfirmClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mConfirm, mOnConfirmClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
    }

    private void ShowPlaceHolder()
    {
        if (mView?.mRoomNamePlaceHolder is { } placeHolder)
            placeHolder.Text = RoomCreateModel.GetDefaultRoomName();
    }

    private void OnConfirmClick()
    {
        // Trimmed first, so a name made only of spaces counts as empty and gets the default.
        var name = mView?.mRoomName?.Text.Trim();
        if (string.IsNullOrEmpty(name))
            name = RoomCreateModel.GetDefaultRoomName();
        // The default name is checked too, as it contains the display name. A failed check sends
        // nothing and leaves the form open.
        if (!LuTools.CheckDirtyWord(name))
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = name;
        // The size list starts at the largest room, so the row is subtracted from the maximum: row
        // 0 gives 6 and row 2 gives 4. Without the list, 0 is sent.
        para.mIntParam1 = mView?.mMaxPlayerNumber is { } size ? RoomCreateView.MAX_PLAYER_NUMBER - size.Value : 0;
        // The flag is the opposite of the private switch: false only when the switch is there and
        // on, so a missing switch gives true.
        para.mBoolParam1 = !(mView?.mPrivateRoom is { mTurnOn: true });
        LuTools.BoardcastEvent(MsgType.CreateRoom, para);
    }
}
