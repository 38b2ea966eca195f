/*
 * Turns bus messages into room requests and the client's answers back into bus messages and state
 * switches. Create and join requests register a loading that the success or failure callback
 * removes, or Sent when the client refuses the request. A failed random join goes on to create a
 * room. OnJoinedRoom and OnJoinRoomFailed act differently while mNetInfo reports an automatic
 * reconnection. mLeaveRoomAction and mUpdatingFriendsStatus carry a pending leave or friends query
 * from the request to its callback.
 */
using System.Collections;
using Lumio.Client;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Msg;
using Profile;

namespace LuNet;

/// <summary>
/// Creates, joins and leaves rooms and asks which friends are online. Creation and random joins wait for a state
/// switch to end before they are sent; entering a room switches to the room state, a requested leave back to the lobby.
/// </summary>
public sealed class NetMatchmaking : NetListener, IMatchmakingCallbacks
{
    public const string JOIN_ROOM_LOADING = "JoinRoom";
    public const string FIND_FRIENDS_LOADING = "FindFriends";
    public const string ROOM_NAME_KEY = "n";
    public const string ROOM_OF_TEXT = "Room of";

    public bool mUpdatingFriendsStatus;
    public bool mLeaveRoomAction;

    public NetMatchmaking(RoomClient client) : base(client)
    {
    }

    public override void Init(NetConfig? config, NetInfo info)
    {
        base.Init(config, info);
        mClient.AddCallbackTarget(this);
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.CreateRoom, OnCreateRoom);
        AddEventCallback(MsgType.JoinRandomRoom, OnJoinRandomRoom);
        AddEventCallback(MsgType.JoinSpecificRoom, OnJoinSpecificRoom);
        AddEventCallback(MsgType.LeaveRoom, OnLeaveRoom);
        AddEventCallback(MsgType.RequestUpdateFriendsStatus, OnRequestUpdateFriendsStatus);
    }

    public override void Release()
    {
        base.Release();
        mClient.RemoveCallbackTarget(this);
    }

    /// <summary>The options of every room this client creates.</summary>
    public RoomOptions MakeRoomOptions(string displayName, int maxPlayers, bool isPublic) => new()
    {
        MaxPlayers = (byte)Math.Clamp(maxPlayers, byte.MinValue, byte.MaxValue),
        IsVisible = isPublic,
        IsOpen = true,
        PublishUserId = true,
        PlayerTtlMs = mNetConfig?.mPlayerReconnectWaitTimeMS ?? 0,
        EmptyRoomTtlMs = mNetConfig?.mEmptyRoomWaitTimeMS ?? 0,
        CustomRoomProperties = new NetTable { [ROOM_NAME_KEY] = displayName },
        CustomRoomPropertiesForLobby = [ROOM_NAME_KEY],
    };

    public void OnCreateRoomFailed(int code, string message) => LuTools.UnRegistLoading(JOIN_ROOM_LOADING);

    /// <summary>
    /// Any failure code leads to a new public room, made by sending CreateRoom to this object's own
    /// handler, which registers the loading again. With the name Ann and an untranslated text the
    /// room is called "Room of Ann". Without a parameter object no room is made.
    /// </summary>
    public void OnJoinRandomFailed(int code, string message)
    {
        LuTools.UnRegistLoading(JOIN_ROOM_LOADING);
        var name = ProfileMgr.Inst()?.GetDisplayName(LuTools.GetMyGuid()) ?? "";
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = LuTools.GetLocalize(ROOM_OF_TEXT) + " " + (name.Length > 0 ? name : ProfileMgr.FALLBACK_DISPLAY_NAME);
        para.mIntParam1 = mNetConfig?.mPreferRoomMaxPlayerNumber ?? new NetConfig().mPreferRoomMaxPlayerNumber;
        para.mBoolParam1 = true;
        LuTools.BoardcastEvent(MsgType.CreateRoom, para);
    }

    public void OnJoinedRoom()
    {
        LuTools.UnRegistLoading(JOIN_ROOM_LOADING);
        // After an automatic rejoin the game is still in the room state, so neither the message
        // nor the switch is repeated.
        if (!mNetInfo.IsReconnecting())
        {
            // a manual reconnection entered the room afresh without ever leaving the room state
            if (LuTools.GetGameState() == GameState.Room)
                LuTools.ShowMessage(NetInfo.RECONNECT_SUCCESSFUL_TEXT, true, 3, true);
            LuTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
            LuTools.SwitchState(GameState.Room);
        }
        // Must follow the test above, which needs the flag. It shows the success message only if
        // the flag was up.
        mNetInfo.SetReconnecting(false);
    }

    public void OnJoinRoomFailed(int code, string message)
    {
        LuTools.UnRegistLoading(JOIN_ROOM_LOADING);
        // The automatic rejoin failed. If the room is gone there is nothing to return to; for
        // other codes the manual routine tries to enter the same room as a new participant.
        if (mNetInfo.IsReconnecting())
        {
            if (code == ErrorCode.RoomNotFound)
                LuTools.GoToAuth();
            else
                LuTools.BoardcastEmptyEvent(MsgType.ReconnectManually);
            return;
        }
        // Outside the room state the user stays where they are and sees the reason.
        if (LuTools.GetGameState() != GameState.Room)
        {
            LuTools.ShowMessage(message, true, 3, true);
            LuTools.BoardcastEmptyEvent(MsgType.JoinRoomFailed);
            return;
        }
        // In the room state the failed join is one made without the automatic flag, as by
        // ReconnectManually. There is no room behind the current state, so sign-in follows.
        LuTools.GoToAuth();
    }

    public void OnLeftRoom()
    {
        // Only a leave requested through OnLeaveRoom changes the game state; otherwise the state
        // is left to whoever caused the leave.
        if (!mLeaveRoomAction)
            return;
        LuTools.BoardcastEmptyEvent(MsgType.LeftRoom);
        LuTools.SwitchState(GameState.Lobby);
        mLeaveRoomAction = false;
    }

    public void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends)
    {
        LuTools.UnRegistLoading(FIND_FRIENDS_LOADING);
        var para = LuTools.GetMsgParam();
        if (para is not null)
        {
            para.mSystemObjectParam1 = friends;
            LuTools.BoardcastEvent(MsgType.FriendsStatusUpdated, para);
        }
        // Cleared even when no message could be sent, because a flag left up would block later
        // friends queries.
        mUpdatingFriendsStatus = false;
    }

    private void OnCreateRoom(MsgParam para) =>
        LuTools.StartCoroutine(CreateRoom(para.mStringParam1, para.mIntParam1, para.mBoolParam1));

    private IEnumerator CreateRoom(string displayName, int maxPlayers, bool isPublic)
    {
        // Registered before the wait, so the loading covers the rest of the state switch as well
        // as the request.
        LuTools.RegistLoading(JOIN_ROOM_LOADING, false);
        while (LuTools.IsSwitchingState())
            yield return null;
        Sent(mClient.CreateRoom(null, MakeRoomOptions(displayName, maxPlayers, isPublic)), "create a room");
        yield return null;
    }

    private void OnJoinRandomRoom(MsgParam para) => LuTools.StartCoroutine(JoinRandomRoom());

    private IEnumerator JoinRandomRoom()
    {
        LuTools.RegistLoading(JOIN_ROOM_LOADING, false);
        while (LuTools.IsSwitchingState())
            yield return null;
        Sent(mClient.JoinRandomRoom(), "join a random room");
    }

    /// <summary>
    /// Sent at once, unlike creation and random joins, which wait for a state switch. An empty name
    /// is ignored before any loading is registered.
    /// </summary>
    private void OnJoinSpecificRoom(MsgParam para)
    {
        if (string.IsNullOrEmpty(para.mStringParam1))
            return;
        LuTools.RegistLoading(JOIN_ROOM_LOADING, false);
        Sent(mClient.JoinRoom(para.mStringParam1), "join room " + para.mStringParam1);
    }

    /// <summary>A request the client could not send gets no answer: end its wait at once instead of at the time-out.</summary>
    private static void Sent(bool sent, string what)
    {
        if (sent)
            return;
        LuLogger.LogWarning("NetMatchmaking:could not " + what + " now");
        LuTools.UnRegistLoading(JOIN_ROOM_LOADING);
    }

    private void OnLeaveRoom(MsgParam para)
    {
        // On success this loading outlives the leave: NetLobby removes it when the lobby is joined
        // again. Only a refused leave removes it here.
        LuTools.RegistLoading(NetGameConnection.JOIN_LOBBY_LOADING, false);
        // Raised before the request so that OnLeftRoom finds it however soon the callback comes.
        mLeaveRoomAction = true;
        if (mClient.LeaveRoom(becomeInactive: true))
            return;
        LuLogger.LogWarning("NetMatchmaking:could not leave the room now");
        mLeaveRoomAction = false;
        LuTools.UnRegistLoading(NetGameConnection.JOIN_LOBBY_LOADING);
    }

    private void OnRequestUpdateFriendsStatus(MsgParam para)
    {
        // One query at a time, and only from the lobby. A request that comes at another moment is
        // dropped, not queued.
        if (mClient.State != ClientState.JoinedLobby || mUpdatingFriendsStatus)
            return;
        mUpdatingFriendsStatus = true;
        LuTools.StartCoroutine(UpdateFriendsStatus());
    }

    private IEnumerator UpdateFriendsStatus()
    {
        // without a friends module there is no list to wait for: the query holds the user alone
        var source = ProfileMgr.FriendsList;
        IEnumerable<Lumio.Backend.Contracts.FriendInfo?>? friends = [];
        // A null list means it is not there yet and is asked for again each frame; an empty list
        // ends the wait. The pending flag stays up meanwhile.
        while (source is not null && (friends = source()) is null)
            yield return null;
        // The user's own id goes first, so the query is never empty, even without friends.
        var ids = new List<string> { LuTools.GetMyGuid() };
        foreach (var friend in friends ?? [])
        {
            if (friend is not null)
                ids.Add(friend.FriendUserId);
        }
        // The loading is shown only within two seconds of a reconnection and outside the room
        // state. The local remembers the choice, so a refusal below removes the loading only if
        // this call registered it.
        var register = mNetInfo.IsReconnectRecently() && LuTools.GetGameState() != GameState.Room;
        if (register)
            LuTools.RegistLoading(FIND_FRIENDS_LOADING, false);
        // Once sent, OnFriendListUpdate clears the flag and the loading. A refused query gets no
        // callback, so both are undone here.
        if (mClient.FindFriends(ids))
            yield break;
        mUpdatingFriendsStatus = false;
        if (register)
            LuTools.UnRegistLoading(FIND_FRIENDS_LOADING);
    }
}
