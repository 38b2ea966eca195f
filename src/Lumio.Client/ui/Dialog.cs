using Lumio.Client;
using Msg;

namespace UI;

/// <summary>One open dialog of a screen: its type and the controller made by name from it.</summary>
public class Dialog
{
    private const string CONTROLLER_NAMESPACE = "UI.";
    private const string CONTROLLER_SUFFIX = "Controller";
    private const string VIEW_FOLDER = "UIs/";

    protected DialogType mDialogType;
    protected IController? mController;

    /// <summary>Creates and opens the controller; false when no controller could be made (nothing opened).</summary>
    public bool Init(DialogType dt, MsgParam? para)
    {
        mDialogType = dt;
        mController = LuTools.CreateClass(GetControllerClassName()) as IController;
        if (mController is null)
            return false;
        mController.Init(dt, GetViewPath(), para);
        SendOnDialogOpenedEvent();
        return true;
    }

    public DialogType GetDialogType() => mDialogType;

    public IController? GetController() => mController;

    public string GetControllerClassName() => CONTROLLER_NAMESPACE + EnumNames<DialogType>.Get(mDialogType) + CONTROLLER_SUFFIX;

    public string GetViewPath() => VIEW_FOLDER + EnumNames<DialogType>.Get(mDialogType);

    public void Update(float delta) => mController?.Update(delta);

    public void Release()
    {
        mController?.Release();
        mController = null;
    }

    /// <summary>Announces the new view, so other parts (translation) can work on it.</summary>
    public virtual void SendOnDialogOpenedEvent()
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)mDialogType;
        para.mEngineObjectParam1 = mController?.GetControllerRoot();
        LuTools.BoardcastEvent(MsgType.DialogOpened, para);
    }
}
