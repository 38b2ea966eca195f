using Lumio.Client;
using Msg;

namespace UI;

/// <summary>A transient notice that closes itself when its life time runs out.</summary>
public sealed class MessageController : BaseController<MessageModel, MessageView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        if (para is null)
        {
            // A reused view must not show the last message again.
            LuTools.SetText(mView?.mMessageText, string.Empty);
            return;
        }
        mModel.mLifeTime = para.mFloatParam1;
        var text = para.mBoolParam1 ? LuTools.GetLocalize(para.mStringParam1) : para.mStringParam1;
        LuTools.SetText(mView?.mMessageText, text);
        LuTools.PlayFromStart(mView?.mShowTween);
        if (para.mBoolParam2)
            LuTools.Haptic(HapticType.Warning);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mModel.mLifeTime <= 0)
            return;
        mModel.mLifeTime -= delta;
        if (mModel.mLifeTime <= 0)
            LuTools.CloseDialog(DialogType.Message);
    }
}
