using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Storage;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Msg;
using Platform.RoomNet;
using UI;

namespace LuNet;

/// <summary>
/// The network module: owns the room client and the network objects that share it, connects after the version
/// gate and keeps the connection alive from sign-in through lobby and room.
/// </summary>
public sealed class NetMgr : BaseModule<NetMgr>, INetConnectState
{
    /// <summary>The client's own room event codes; <see cref="NetEvent.None"/> and <see cref="NetEvent.Max"/> and above are never sent.</summary>
    public const int FIRST_EVENT_CODE = 1;
    public const int LAST_EVENT_CODE = (int)NetEvent.Max - 1;

    private readonly NetInfo mNetInfo;
    private NetConfig? mNetConfig;
    private readonly NetGameConnection mNetGameConnection;
    private readonly NetUpdate mNetUpdate;
    private readonly NetLobby mNetLobby;
    private readonly NetMatchmaking mNetMatchmaking;
    private readonly NetInRoom mNetInRoom;
    private readonly NetEventHandler mNetEventHandler;

    private readonly RoomClient mClient = new(AppRole.Realtime);
    private RoomNetObjectService? mNetObjects;

    public NetMgr()
    {
        mNetInfo = new NetInfo { mDiagnostic = () => "\n ClientState " + mClient.State + "\n PeerState " + mClient.PeerState };
        mNetGameConnection = new NetGameConnection(mClient);
        mNetUpdate = new NetUpdate(mClient);
        mNetLobby = new NetLobby(mClient);
        mNetMatchmaking = new NetMatchmaking(mClient);
        mNetInRoom = new NetInRoom(mClient);
        mNetEventHandler = new NetEventHandler(mClient);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RaiseNetEvent, OnRaiseNetEvent);
        AddEventCallback(MsgType.UserDataChanged, OnUserDataChanged);
        AddEventCallback(MsgType.ProfileChanged, OnProfileChanged);
    }

    public override void Init(string name)
    {
        base.Init(name);
        Resources.RegisterConfig<NetConfig>(NetConfig.PATH);
        LuTools.RequestRes(NetConfig.PATH, false, OnNetConfigLoaded);
        mNetUpdate.Init(mNetConfig, mNetInfo);
        mNetLobby.Init(mNetConfig, mNetInfo);
        mNetMatchmaking.Init(mNetConfig, mNetInfo);
        mNetInRoom.Init(mNetConfig, mNetInfo);
        mNetGameConnection.Init(mNetConfig, mNetInfo);
        mNetEventHandler.Init();
        mNetObjects = new RoomNetObjectService(mClient);
        ClientServices.NetObjects = mNetObjects;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // every callback of the room service arrives from here, on the main thread
        mClient.Service();
        mNetGameConnection.Update(delta);
        mNetUpdate.Update(delta);
        mNetLobby.Update(delta);
        mNetMatchmaking.Update(delta);
        mNetInRoom.Update(delta);
    }

    public override void Release()
    {
        base.Release();
        mNetUpdate.Release();
        mNetLobby.Release();
        mNetMatchmaking.Release();
        mNetInRoom.Release();
        mNetGameConnection.Release();
        mNetEventHandler.Release();
        if (ReferenceEquals(ClientServices.NetObjects, mNetObjects))
            ClientServices.NetObjects = null;
        mNetObjects?.Dispose();
        mNetObjects = null;
        mClient.Dispose();
    }

    public bool IsConnectFinished() => mNetGameConnection.IsConnectFinished();

    public NetInfo GetNetInfo() => mNetInfo;

    public NetConfig? GetNetConfig() => mNetConfig;

    public NetUpdate GetNetUpdate() => mNetUpdate;

    public NetGameConnection GetNetGameConnection() => mNetGameConnection;

    public RoomClient GetRoomClient() => mClient;

    public bool IsInRoom() => mClient.InRoom;

    public List<RoomInfo> GetRoomInfos() => mNetLobby.GetRoomInfos();

    public NetMatchmaking GetNetMatchmaking() => mNetMatchmaking;

    /// <summary>
    /// Raises a room event for the others in the room. Only the client's own codes (1 to 198) are sent, and only in
    /// the room state; true when it went out.
    /// </summary>
    public bool RaiseEvent(int evCode, bool reliable, NetTable? ht)
    {
        if (evCode is < FIRST_EVENT_CODE or > LAST_EVENT_CODE || LuTools.GetGameState() != GameState.Room)
            return false;
        return mClient.RaiseEvent((byte)evCode, ht, reliable);
    }

    private void OnRaiseNetEvent(MsgParam para) =>
        RaiseEvent(para.mIntParam1, para.mBoolParam1, para.mSystemObjectParam1 as NetTable);

    private void OnUserDataChanged(MsgParam para) => RaiseEvent((int)NetEvent.UserDataChanged, false, null);

    private void OnProfileChanged(MsgParam para) => RaiseEvent((int)NetEvent.ProfileChanged, false, null);

    private void OnNetConfigLoaded(object? obj)
    {
        if (obj is not NetConfig config)
        {
            // a missing asset has been reported by the resource module already
            if (obj is not null)
                LuLogger.LogError("NetMgr:" + NetConfig.PATH + " is not a NetConfig");
            return;
        }
        mNetConfig = config;
        config.mPreferRoomMaxPlayerNumber = Preferences.Current.GetInt(NetConfig.PREFER_ROOM_MAX_PLAYER_NUMBER_KEY, config.mPreferRoomMaxPlayerNumber);
        mClient.Settings.PrecisionForVectorSynchronization = config.PrecisionForVectorSynchronization;
        mClient.Settings.PrecisionForQuaternionSynchronization = config.PrecisionForQuaternionSynchronization;
        mClient.Settings.PrecisionForFloatSynchronization = config.PrecisionForFloatSynchronization;
    }
}
