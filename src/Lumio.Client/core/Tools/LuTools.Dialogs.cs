using Msg;
using UI;

namespace Lumio.Client;

public static partial class LuTools
{
    public static void OpenDialog(DialogType type) => PostDialog(MsgType.OpenDialog, type);

    public static void CloseDialog(DialogType type) => PostDialog(MsgType.CloseDialog, type);

    /// <summary>A transient notice; the usual call is ShowMessage(text, true, 3, true).</summary>
    public static void ShowMessage(string msg, bool bTranslate, float lifeTime, bool haptic)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)DialogType.Message;
        para.mStringParam1 = msg;
        para.mBoolParam1 = bTranslate;
        para.mBoolParam2 = haptic;
        para.mFloatParam1 = lifeTime;
        BoardcastEvent(MsgType.OpenDialog, para);
    }

    /// <summary>A question with OK and cancel; vibrates even when nothing can be shown.</summary>
    public static void ShowMessageBox(string msg, Action? okAction, Action? cancelAction)
    {
        Haptic(HapticType.Warning);
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)DialogType.MessageBox;
        para.mStringParam1 = msg;
        para.mAction1 = okAction;
        para.mAction2 = cancelAction;
        BoardcastEvent(MsgType.OpenDialog, para);
    }

    public static void CloseMessageBox() => CloseDialog(DialogType.MessageBox);

    public static void Haptic(HapticType type) => ClientServices.Haptics?.Play(type);

    /// <summary>The selection vibration of a control; the forms with a value serve value-change events.</summary>
    public static void OnUIClick() => Haptic(HapticType.Selection);

    public static void OnUIClick(int value) => OnUIClick();

    public static void OnUIClick(float value) => OnUIClick();

    private static void PostDialog(MsgType mt, DialogType type)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)type;
        BoardcastEvent(mt, para);
    }
}
