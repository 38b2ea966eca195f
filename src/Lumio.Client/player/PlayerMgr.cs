using System.Numerics;
using Lumio.Backend.Contracts;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Msg;
using Platform.Backend;
using Platform.RoomNet;
using Profile;

namespace LuPlayer;

/// <summary>
/// Keeps every participant's player record, fetches each participant's back-end data when the record is bound and
/// creates the participant's player object once that data is there. Feeds the user's camera pose into the main
/// record every frame, publishes the user's chat messages and jumps the view to the nearest participant.
/// </summary>
public sealed class PlayerMgr : BaseModule<PlayerMgr>
{
    private readonly List<PlayerInfo> mPlayerInfos = [];
    private readonly List<LuPlayer> mPlayers = [];
    private LuPlayer? mMainPlayer;
    private Camera? mMainCamera;
    private PlayerConfig? mPlayerConfig;
    private readonly EngineObjCallback mOnMainPlayerMade = _ => { };
    private StandaloneDriver? mViewerDriver;
    private Vector3 mViewerHomePosition;
    private Quaternion mViewerHomeRotation;

    /// <summary>Set by the friends module while it steers the first jump (joining a friend).</summary>
    public static Func<bool>? ControlsFirstJump { get; set; }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.BindPlayerInfo, OnBindPlayerInfo);
        AddEventCallback(MsgType.UnBindPlayerInfo, OnUnBindPlayerInfo);
        AddEventCallback(MsgType.RequestPlayerInfo, p => RequestPlayerInfo(p.mStringParam1, p.mBoolParam1));
        AddEventCallback(MsgType.CreatePlayer, OnCreatePlayer);
        AddEventCallback(MsgType.ReleasePlayer, OnReleasePlayer);
        AddEventCallback(MsgType.SendChatMessage, OnSendChatMessage);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
        AddEventCallback(MsgType.JoinedRoom, OnJoinedRoom);
    }

    public override void Init(string name)
    {
        base.Init(name);
        Resources.RegisterConfig<PlayerConfig>(PlayerConfig.PATH);
        PlayerInfoTemplate.Register();
        LuTools.RequestRes(PlayerConfig.PATH, false, obj => mPlayerConfig = obj as PlayerConfig);
    }

    public override void Clear()
    {
        mPlayerInfos.Clear();
        mMainPlayer = null;
    }

    public override void Release()
    {
        DetachViewerDriver();
        ReleaseAllPlayerInfos();
        foreach (var player in mPlayers)
            player.Release();
        mPlayers.Clear();
        base.Release();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        UpdateMainPlayerInfo();
        for (var i = 0; i < mPlayers.Count; i++)
            mPlayers[i].Update(delta);
    }

    public List<PlayerInfo> GetPlayerInfos() => mPlayerInfos;

    public List<LuPlayer> GetPlayers() => mPlayers;

    /// <summary>The user's record; none once that record is destroyed or no longer bound (given back to its pool).</summary>
    public PlayerInfo? GetMainPlayerInfo() =>
        mMainPlayer?.mPlayerInfo is { IsDestroyed: false } info && mPlayerInfos.Contains(info) ? info : null;

    public PlayerInfo? GetPlayerInfo(string id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (var info in mPlayerInfos)
        {
            if (info.GetGuid() == id)
                return info;
        }
        return null;
    }

    public LuPlayer? GetPlayer(string uid)
    {
        if (string.IsNullOrEmpty(uid))
            return null;
        foreach (var player in mPlayers)
        {
            if (player.GetGuid() == uid)
                return player;
        }
        return null;
    }

    /// <summary>The user's networked record, made for everybody in the room.</summary>
    public void CreateMainPlayer() =>
        LuTools.RequestNetInstRes(PlayerInfo.TEMPLATE_PATH, Vector3.Zero, Quaternion.Identity, 0, mOnMainPlayerMade);

    public void RequestPlayerInfo(string guid, bool requestProfile)
    {
        // a record whose participant is unknown has nobody to ask for
        if (string.IsNullOrEmpty(guid))
            return;
        if (guid == LuTools.GetMyGuid() && ProfileMgr.Inst()?.GetProfile(guid) is not null)
        {
            CreateUnCreatedPlayers();
            return;
        }
        var request = new InfoRequest
        {
            GetUserData = true,
            GetPlayerProfile = requestProfile,
            ProfileConstraints = requestProfile ? LuTools.GetProfileConstraints() : null,
        };
        BackendService.Request((client, ct) => client.GetCombinedInfoAsync(guid, request, ct), info =>
        {
            var para = LuTools.GetMsgParam();
            if (para is not null)
            {
                para.mStringParam1 = guid;
                para.mSystemObjectParam1 = info;
                LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
            }
            CreateUnCreatedPlayers();
        }, LuTools.FeedbackBackendError);
    }

    public void CreateUnCreatedPlayers()
    {
        if (LuTools.IsSwitchingState())
            return;
        foreach (var info in mPlayerInfos.ToArray())
        {
            if (info.IsDestroyed)
                continue;
            var guid = info.GetGuid();
            if (GetPlayer(guid) is not null || !LuTools.IsUserDataReady(guid))
                continue;
            var para = LuTools.GetMsgParam();
            if (para is null)
                return;
            para.mSystemObjectParam1 = info;
            LuTools.BoardcastEvent(MsgType.CreatePlayer, para);
        }
    }

    /// <summary>Posts the jump to the nearest other participant; the first of equally near ones wins.</summary>
    public void JumpToNearestPlayer()
    {
        if (ControlsFirstJump?.Invoke() == true || GetMainPlayerInfo() is not { } main)
            return;
        var me = LuTools.GetMyGuid();
        var origin = main.Transform.Position;
        var nearest = float.MaxValue;
        PlayerInfo? target = null;
        foreach (var info in mPlayerInfos)
        {
            if (info.IsDestroyed || info.GetGuid() == me)
                continue;
            var distance = Vector3.Distance(info.Transform.Position, origin);
            if (distance < nearest)
            {
                nearest = distance;
                target = info;
            }
        }
        if (target is null)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mEngineObjectParam1 = target.Transform;
        para.mBoolParam1 = false;
        LuTools.BoardcastEvent(MsgType.ARJumpTo, para);
    }

    /// <summary>Gives every record's object back to the resource module.</summary>
    public void ReleaseAllPlayerInfos()
    {
        foreach (var info in mPlayerInfos.ToArray())
        {
            if (!info.IsDestroyed)
                LuTools.RecycleRes(info.GameObject, 0);
        }
    }

    /// <summary>The camera pose becomes the main record's head pose, its height taken above the ground under it.</summary>
    private void UpdateMainPlayerInfo()
    {
        mMainCamera = Camera.Main;
        if (mMainCamera is null || GetMainPlayerInfo() is not { } main)
            return;
        var camera = mMainCamera.Transform;
        var p = camera.Position;
        var g = Ground.Pick(p).Y;
        main.mPosition = new Vector3(p.X, p.Y - g, p.Z);
        main.mRotate = camera.Rotation;
    }

    private void OnBindPlayerInfo(MsgParam para)
    {
        if (para.mEngineObjectParam1 is not GameObject obj || mPlayerConfig is null
            || obj.GetComponent<PlayerInfo>() is not { } info || obj.GetComponent<NetworkView>() is not { } view)
            return;
        // Records of a room that is being entered arrive while its scene loads: they belong to the room, not the scene.
        if (obj.Transform.Parent is null)
            EngineObject.DontDestroyOnLoad(obj);
        var client = LuNet.NetMgr.Inst()?.GetRoomClient();
        var participant = view.OwnerActorNumber > 0 ? client?.CurrentRoom?.GetPlayer(view.OwnerActorNumber) : client?.LocalPlayer;
        info.Init(participant);
        info.SetPositionLerpTime(mPlayerConfig.mPlayerPositionLerpTime);
        info.SetRotateLerpTime(mPlayerConfig.mPlayerRotateLerpTime);
        if (!mPlayerInfos.Contains(info))
            mPlayerInfos.Add(info);
        RequestPlayerInfo(info.GetGuid(), true);
    }

    private void OnUnBindPlayerInfo(MsgParam para)
    {
        if (para.mEngineObjectParam1 is not GameObject obj || obj.GetComponent<PlayerInfo>() is not { } info
            || obj.GetComponent<NetworkView>() is null || !mPlayerInfos.Remove(info))
            return;
        var release = LuTools.GetMsgParam();
        if (release is null)
            return;
        release.mSystemObjectParam1 = info;
        LuTools.BoardcastEvent(MsgType.ReleasePlayer, release);
    }

    private void OnCreatePlayer(MsgParam para)
    {
        if (para.mSystemObjectParam1 is not PlayerInfo info)
            return;
        var player = new LuPlayer();
        player.Init(info);
        mPlayers.Add(player);
        if (!info.IsMainPlayer())
            return;
        mMainPlayer = player;
        LuTools.BoardcastEmptyEvent(MsgType.MainPlayerCreated);
        JumpToNearestPlayer();
    }

    private void OnReleasePlayer(MsgParam para)
    {
        if (para.mSystemObjectParam1 is not PlayerInfo info)
            return;
        var guid = info.GetGuid();
        for (var i = 0; i < mPlayers.Count; i++)
        {
            var player = mPlayers[i];
            if (player.mPlayerInfo is not null && player.mPlayerInfo.GetGuid() == guid)
            {
                player.Release();
                mPlayers.RemoveAt(i);
                return;
            }
        }
    }

    private void OnSendChatMessage(MsgParam para)
    {
        if (GetMainPlayerInfo() is not { } main)
            return;
        var text = para.mStringParam1;
        LuTools.ShowMessage(text, false, 3, true);
        main.SetChatMessage(text);
    }

    private void OnAfterEnterState(MsgParam para)
    {
        // records bound while the switch ran (the room's participants, the lobby's record) waited for its end
        CreateUnCreatedPlayers();
        if ((GameState)para.mIntParam1 != GameState.Room)
        {
            DetachViewerDriver();
            return;
        }
        AttachViewerDriver();
        CreateMainPlayer();
    }

    /// <summary>On a desktop the keys and the mouse walk the camera the main record takes its pose from.</summary>
    private void AttachViewerDriver()
    {
        if (mViewerDriver is { IsDestroyed: false } || Camera.Main is not { } camera)
            return;
        mViewerHomePosition = camera.Transform.Position;
        mViewerHomeRotation = camera.Transform.Rotation;
        mViewerDriver = camera.GameObject.GetComponent<StandaloneDriver>() ?? camera.GameObject.AddComponent<StandaloneDriver>();
    }

    /// <summary>Outside rooms the camera goes back to the view it had before the walk.</summary>
    private void DetachViewerDriver()
    {
        var driver = mViewerDriver;
        mViewerDriver = null;
        if (driver is null || driver.IsDestroyed || driver.GameObject.IsDestroyed)
            return;
        driver.Transform.SetPositionAndRotation(mViewerHomePosition, mViewerHomeRotation);
        EngineObject.Destroy(driver);
    }

    private void OnJoinedRoom(MsgParam para)
    {
        if (LuTools.GetGameState() == GameState.Room && LuNet.NetMgr.Inst()?.GetNetInfo().IsReconnecting() != true)
            CreateMainPlayer();
    }
}
