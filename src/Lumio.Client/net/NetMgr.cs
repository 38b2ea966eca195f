using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Storage;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Platform.RoomNet;
using UI;

namespace LuNet;

/// <summary>
/// The network module: owns the room client and the network objects that share it, connects after the version
/// gate and keeps the connection alive from sign-in through lobby and room.
/// </summary>
public sealed class NetMgr : BaseModule<NetMgr>, INetConnectState
{
    private readonly NetInfo mNetInfo;
    private NetConfig? mNetConfig;
    private readonly NetGameConnection mNetGameConnection;
    private readonly NetUpdate mNetUpdate;
    private readonly NetLobby mNetLobby;

    private readonly RoomClient mClient = new(AppRole.Realtime);
    private RoomNetObjectService? mNetObjects;

    public NetMgr()
    {
        mNetInfo = new NetInfo { mDiagnostic = () => "\n ClientState " + mClient.State + "\n PeerState " + mClient.PeerState };
        mNetGameConnection = new NetGameConnection(mClient);
        mNetUpdate = new NetUpdate(mClient);
        mNetLobby = new NetLobby(mClient);
    }

    public override void Init(string name)
    {
        base.Init(name);
        Resources.RegisterConfig<NetConfig>(NetConfig.PATH);
        LuTools.RequestRes(NetConfig.PATH, false, OnNetConfigLoaded);
        mNetUpdate.Init(mNetConfig, mNetInfo);
        mNetLobby.Init(mNetConfig, mNetInfo);
        mNetGameConnection.Init(mNetConfig, mNetInfo);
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
    }

    public override void Release()
    {
        base.Release();
        mNetUpdate.Release();
        mNetLobby.Release();
        mNetGameConnection.Release();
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
