/*
 * Handles the lobby callbacks of the room client: joining ends the loading that Connect registered
 * and announces the lobby on the bus, and each room list update refills the kept list without
 * voice rooms.
 */
using Lumio.Client;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Msg;

namespace LuNet;

/// <summary>The default lobby: its join ends the connection's loading and its room list is kept here.</summary>
public sealed class NetLobby : NetListener, ILobbyCallbacks
{
    private readonly List<RoomInfo> mRoomInfos = [];

    public NetLobby(RoomClient client) : base(client)
    {
    }

    public override void Init(NetConfig? config, NetInfo info)
    {
        base.Init(config, info);
        mClient.AddCallbackTarget(this);
    }

    public override void Release()
    {
        base.Release();
        mClient.RemoveCallbackTarget(this);
    }

    /// <summary>
    /// Hands out the live list, which the next update clears and refills; copy it to keep a
    /// snapshot.
    /// </summary>
    public List<RoomInfo> GetRoomInfos() => mRoomInfos;

    public void OnJoinedLobby()
    {
        LuTools.UnRegistLoading(NetGameConnection.JOIN_LOBBY_LOADING);
        LuTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
        // An automatic reconnection is no new entry, so JoinedLobby is withheld. Test the flag
        // before SetReconnecting(false) lowers it.
        if (!mNetInfo.IsReconnecting())
            LuTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
        mNetInfo.SetReconnecting(false);
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        mRoomInfos.Clear();
        foreach (var room in rooms)
        {
            if (room is not null && !ApplicationIds.IsVoiceRoom(room.Name))
                mRoomInfos.Add(room);
        }
        LuTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
    }
}
