using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;
using LuPlayer;
using Msg;

namespace Lobby;

/// <summary>
/// Makes sure a local player record stands for the user while in the lobby, so the user's avatar shows outside
/// rooms. The record is given back when the lobby state ends; the room brings the user's networked one.
/// </summary>
public sealed class LobbyMgr : BaseModule<LobbyMgr>
{
    private GameObject? mLobbyPlayerInfo;
    private readonly EngineObjCallback mOnRecordMade;

    public LobbyMgr()
    {
        mOnRecordMade = obj => mLobbyPlayerInfo = obj as GameObject;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.JoinedLobby, OnJoinedLobby);
    }

    public override void Init(string name)
    {
        base.Init(name);
        // the lobby may have been joined while the state switch was still under way
        if (LuNet.NetMgr.Inst()?.GetRoomClient().InLobby == true)
            OnJoinedLobby(null);
    }

    public override void Release()
    {
        var record = mLobbyPlayerInfo;
        mLobbyPlayerInfo = null;
        if (record is { IsDestroyed: false })
            LuTools.RecycleRes(record, 0);
        base.Release();
    }

    private void OnJoinedLobby(MsgParam? para)
    {
        if (mLobbyPlayerInfo is { IsDestroyed: false } || PlayerMgr.Inst()?.GetMainPlayerInfo() is not null)
            return;
        LuTools.RequestRes(PlayerInfo.TEMPLATE_PATH, true, mOnRecordMade);
    }
}
