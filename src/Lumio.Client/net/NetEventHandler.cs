/*
 * Forwards two kinds of room event to the message bus between Init and Release: OnEvent looks the
 * sender up in the current room, maps the code to a message type and broadcasts it with the
 * sender's user id, so listeners know whose data to fetch.
 */
using Lumio.Client;
using Lumio.RoomNet.Client;
using Msg;

namespace LuNet;

/// <summary>Turns the room events of the other participants into requests to fetch their changed data again.</summary>
public sealed class NetEventHandler(RoomClient client) : IRoomEventCallbacks
{
    private readonly RoomClient mClient = client;

    public void Init() => mClient.AddCallbackTarget(this);

    public void Release() => mClient.RemoveCallbackTarget(this);

    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent is null || roomEvent.Sender < 1 || !mClient.InRoom)
            return;
        var sender = mClient.CurrentRoom?.GetPlayer(roomEvent.Sender);
        // Code 0 and codes from 199 up stop here; an unmapped one between them, such as 3, becomes
        // None in the switch and is dropped after it.
        if (sender is null || roomEvent.Code is (byte)NetEvent.None or >= (byte)NetEvent.Max)
            return;
        var type = (NetEvent)roomEvent.Code switch
        {
            NetEvent.UserDataChanged => MsgType.RequestUserData,
            NetEvent.ProfileChanged => MsgType.RequestProfile,
            _ => MsgType.None,
        };
        if (type == MsgType.None)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = sender.UserId;
        LuTools.BoardcastEvent(type, para);
    }
}
