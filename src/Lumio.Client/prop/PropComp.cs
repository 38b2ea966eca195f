using Lumio.Client;
using Msg;

namespace Prop;

/// <summary>
/// The prop driver of one player object: asks for the participant's prop to be made or removed when the
/// participant's user data names another one. Only the participant's own client acts on the requests.
/// </summary>
public sealed class PropComp
{
    public string mCurrentPropId = string.Empty;
    public string mGuid = string.Empty;

    public void Init(string guid) => mGuid = guid;

    public void SetProp(string id)
    {
        id ??= string.Empty;
        if (id == mCurrentPropId)
            return;
        // the object made before a short disconnection is still in the room
        if (LuNet.NetMgr.Inst()?.GetNetInfo().IsReconnectRecently() ?? false)
        {
            mCurrentPropId = id;
            return;
        }
        Post(MsgType.ReleaseProp);
        mCurrentPropId = id;
        if (id.Length > 0)
            Post(MsgType.CreateProp);
    }

    public void Update(float delta)
    {
    }

    public void Release() => Post(MsgType.ReleaseProp);

    private void Post(MsgType type)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = mCurrentPropId;
        para.mStringParam2 = mGuid;
        LuTools.BoardcastEvent(type, para);
    }
}
