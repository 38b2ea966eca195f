using Msg;

namespace Lumio.Client;

public static partial class LuTools
{
    /// <summary>A reset record from the bus; none while there is no bus.</summary>
    public static MsgParam? GetMsgParam() => MsgMgr.Inst()?.GetMsgParam();

    public static void RecycleMsgParam(MsgParam? para) => MsgMgr.Inst()?.RecycleMsgParam(para);

    public static void BoardcastEvent(MsgType ge, MsgParam? para) => MsgMgr.Inst()?.BoardcastEvent(ge, para);

    /// <summary>Posts an unfilled record under <paramref name="ge"/>.</summary>
    public static void BoardcastEmptyEvent(MsgType ge)
    {
        var bus = MsgMgr.Inst();
        bus?.BoardcastEvent(ge, bus.GetMsgParam());
    }

    public static void RegistListener(MsgType ge, EventListenerDeletate callback) => MsgMgr.Inst()?.RegistListener(ge, callback);

    public static void UnRegistListener(MsgType ge, EventListenerDeletate callback) => MsgMgr.Inst()?.UnRegistListener(ge, callback);
}
