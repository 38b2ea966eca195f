/*
 * Announces the start and end of a named loading task on the message bus, with the name in
 * mStringParam1; without a bus both calls do nothing.
 */
using Msg;

namespace Lumio.Client;

public static partial class LuTools
{
    public static void RegistLoading(string name, bool longLoading)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = name;
        para.mBoolParam1 = longLoading;
        BoardcastEvent(MsgType.RegistLoading, para);
    }

    public static void UnRegistLoading(string name)
    {
        var para = GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = name;
        BoardcastEvent(MsgType.UnRegistLoading, para);
    }
}
