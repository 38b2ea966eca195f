/*
 * Lets the user type a new display name and sends it on as a NameSetting event; the change itself
 * is left to that event's handler. Init prepares the field, and OnOKClick checks the text before
 * broadcasting and closing.
 */
using Lumio.Client;
using Msg;
using Profile;

namespace UI;

/// <summary>Changes the user's display name once it passes the dirty-word check.</summary>
public sealed class NameSettingController : BaseController<NameSettingModel, NameSettingView>
{
    private readonly Action mOnOKClick;
    private readonly Action mOnCloseClick;

    public NameSettingController()
    {
        mOnOKClick = OnOKClick;
        mOnCloseClick = OnCloseClick;
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // The field starts empty and the current name appears only as the placeholder, so pressing
        // OK without typing submits an empty string to the check, not the current name.
        mView?.mDisplayName?.SetTextWithoutNotify(string.Empty);
        var current = ProfileMgr.Inst()?.GetDisplayName(LuTools.GetMyGuid()) ?? string.Empty;
        if (mView?.mPlaceHolder is { } placeHolder)
            placeHolder.Text = current;
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mOK, mOnOKClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        LuTools.UnBindUI(mView?.mOK, mOnOKClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
    }

    private void OnOKClick()
    {
        var name = mView?.mDisplayName?.Text ?? string.Empty;
        // A rejected name leaves the dialog open with its text, so the user can correct it.
        if (!LuTools.CheckDirtyWord(name))
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = name;
        LuTools.BoardcastEvent(MsgType.NameSetting, para);
        LuTools.CloseDialog(DialogType.NameSetting);
    }

    private static void OnCloseClick() => LuTools.CloseDialog(DialogType.NameSetting);
}
