/*
 * Keeps the friends list and the latest statuses, and runs adding, removing and joining friends
 * from broadcast messages. A successful add or remove reloads the whole list instead of editing
 * it. A join is spread over several messages: OnJoinFriendRoom stores the target, OnJoinConfirmed
 * leads to a status request, OnFriendsStatusUpdated calls TryJoin, and OnCreatePlayer finishes
 * once the friend's player appears. A non-empty mJoinTargetFriendGuid marks the join as pending
 * throughout, and DropPendingJoin abandons it.
 */
using Lumio.Backend.Contracts;
using Lumio.Client;
using LuPlayer;
using Msg;
using Platform.Backend;
using Profile;
using UserData;
using FriendStatus = Lumio.RoomNet.Client.FriendInfo;

namespace Friend;

/// <summary>
/// The user's friends list on the back-end, adding and removing friends, the friends' latest online
/// status, and following a friend into the friend's room.
/// </summary>
public sealed class FriendMgr : BaseModule<FriendMgr>
{
    public const string INIT_FRIEND_DATA_LOADING = "InitFriendData";
    public const string ADD_FRIEND_LOADING = "AddFriend";
    public const string REMOVE_FRIEND_LOADING = "RemoveFriend";

    public const string ADD_SUCCEEDED = "Add friend succeeded";
    public const string REMOVE_SUCCEEDED = "Remove friend succeeded";
    public const string REMOVE_QUESTION = "Remove this friend?";
    public const string JOIN_QUESTION = "Join friend's room?";
    public const string BLOCKED = "You are blocked by this user";
    public const string OFFLINE = "Friend is offline";
    public const string LEFT_ROOM = "Friend left room";

    /// <summary>
    /// Null until the first answer and again after Clear; the lookups treat that as having no
    /// friends.
    /// </summary>
    public List<FriendInfo>? mFriendsList;
    public List<FriendStatus>? mFriendsStatusList;
    public string mFriend2Remove = string.Empty;
    public string mJoinTargetFriendGuid = string.Empty;
    public bool mControlFirstARJump;

    private readonly Func<IEnumerable<FriendInfo?>?> mFriendsListQuery;
    private readonly Func<bool> mControlFirstARJumpQuery;
    private readonly Action mRemoveFriend;
    private readonly Action mCloseMessageBox = LuTools.CloseMessageBox;
    private readonly Action mJoinConfirmed;
    private readonly Action mJoinDeclined;

    public FriendMgr()
    {
        // Reads the field on each call, so ProfileMgr sees a reloaded list without being hooked up
        // again.
        mFriendsListQuery = () => mFriendsList;
        mControlFirstARJumpQuery = IsControlFirstARJump;
        mRemoveFriend = RemoveFriend;
        mJoinConfirmed = OnJoinConfirmed;
        mJoinDeclined = () =>
        {
            DropPendingJoin();
            LuTools.CloseMessageBox();
        };
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AddFriend, OnAddFriend);
        AddEventCallback(MsgType.RemoveFriend, OnRemoveFriend);
        AddEventCallback(MsgType.JoinFriendRoom, OnJoinFriendRoom);
        AddEventCallback(MsgType.FriendsStatusUpdated, OnFriendsStatusUpdated);
        // Without this, the next status update would try to join for the same target again.
        AddEventCallback(MsgType.JoinRoomFailed, _ => DropPendingJoin());
        AddEventCallback(MsgType.CreatePlayer, OnCreatePlayer);
    }

    public override void Init(string name)
    {
        base.Init(name);
        ProfileMgr.FriendsList = mFriendsListQuery;
        PlayerMgr.ControlsFirstJump = mControlFirstARJumpQuery;
        InitFriendData();
    }

    public override void Release()
    {
        base.Release();
        // The hook is static and a newer manager may have set its own by now. It is removed only
        // if it is still this instance's delegate, which is why the delegates are kept in fields.
        if (ProfileMgr.FriendsList == mFriendsListQuery)
            ProfileMgr.FriendsList = null;
        if (PlayerMgr.ControlsFirstJump == mControlFirstARJumpQuery)
            PlayerMgr.ControlsFirstJump = null;
    }

    public override void Clear()
    {
        mFriendsList = null;
        mFriendsStatusList = null;
    }

    public List<FriendInfo>? GetFriendsList() => mFriendsList;

    public bool IsFriend(string id) => GetFriendInfo(id) is not null;

    /// <summary>
    /// Scans in list order and returns the first match, stepping over null entries. An empty id or
    /// an unloaded list gives null, so IsFriend is false for both.
    /// </summary>
    public FriendInfo? GetFriendInfo(string id)
    {
        if (mFriendsList is null || string.IsNullOrEmpty(id))
            return null;
        foreach (var friend in mFriendsList)
        {
            if (friend?.FriendUserId == id)
                return friend;
        }
        return null;
    }

    public FriendStatus? GetFriendStatus(string guid)
    {
        if (mFriendsStatusList is null || string.IsNullOrEmpty(guid))
            return null;
        foreach (var status in mFriendsStatusList)
        {
            if (status?.UserId == guid)
                return status;
        }
        return null;
    }

    /// <summary>In the same room counts as online even before any status answer.</summary>
    public bool isOnLine(string id) =>
        PlayerMgr.Inst()?.GetPlayerInfo(id) is not null || (GetFriendStatus(id)?.IsOnline ?? false);

    public bool IsControlFirstARJump() => mControlFirstARJump;

    public bool IsJoinPending() => mJoinTargetFriendGuid.Length > 0;

    /// <summary>Loads the list; also after every successful add or remove.</summary>
    public void InitFriendData()
    {
        LuTools.RegistLoading(INIT_FRIEND_DATA_LOADING, false);
        var owner = this;
        BackendService.Request((client, ct) => client.GetFriendsListAsync(ct), result =>
        {
            LuTools.UnRegistLoading(INIT_FRIEND_DATA_LOADING);
            // The answer may arrive after another manager took over; its list must not trigger
            // broadcasts from this old one.
            if (ReferenceEquals(Inst(), owner))
                OnFriendsList(result);
        }, LuTools.FeedbackBackendError);
    }

    public void OnFriendsList(FriendsListResult result)
    {
        // The list is replaced first, because RequestFriendsData walks it and listeners to the
        // messages below may read it through this manager.
        mFriendsList = [.. result.Friends];
        LuTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
        RequestFriendsData();
        LuTools.BoardcastEmptyEvent(MsgType.FriendsInfoUpdated);
    }

    /// <summary>Each friend's user data, which holds the friend's mute list; a list holding the user stops there.</summary>
    public void RequestFriendsData()
    {
        var me = LuTools.GetMyGuid();
        foreach (var friend in mFriendsList ?? [])
        {
            if (friend is null)
                continue;
            if (friend.FriendUserId == me)
                break;
            var para = LuTools.GetMsgParam();
            if (para is null)
                return;
            para.mStringParam1 = friend.FriendUserId;
            para.mBoolParam1 = false;
            LuTools.BoardcastEvent(MsgType.RequestPlayerInfo, para);
        }
    }

    private void OnAddFriend(MsgParam para)
    {
        var id = para.mStringParam1;
        if (string.IsNullOrEmpty(id))
            return;
        LuTools.RegistLoading(ADD_FRIEND_LOADING, false);
        BackendService.Request((client, ct) => client.AddFriendAsync(id, ct), _ =>
        {
            LuTools.ShowMessage(ADD_SUCCEEDED, true, 3, true);
            LuTools.UnRegistLoading(ADD_FRIEND_LOADING);
            InitFriendData();
        }, LuTools.FeedbackBackendError);
    }

    private void OnRemoveFriend(MsgParam para)
    {
        // The message box callbacks take no argument, so the id waits here for RemoveFriend. A
        // second question overwrites the first one's id.
        mFriend2Remove = para.mStringParam1;
        LuTools.ShowMessageBox(REMOVE_QUESTION, mRemoveFriend, mCloseMessageBox);
    }

    private void RemoveFriend()
    {
        // Copied to a local because another removal question could change the field before the
        // request is finished.
        var id = mFriend2Remove;
        if (string.IsNullOrEmpty(id))
            return;
        LuTools.RegistLoading(REMOVE_FRIEND_LOADING, false);
        BackendService.Request((client, ct) => client.RemoveFriendAsync(id, ct), _ =>
        {
            LuTools.ShowMessage(REMOVE_SUCCEEDED, true, 3, true);
            LuTools.UnRegistLoading(REMOVE_FRIEND_LOADING);
            InitFriendData();
        }, LuTools.FeedbackBackendError);
    }

    private void OnJoinFriendRoom(MsgParam para)
    {
        if (string.IsNullOrEmpty(para.mStringParam1))
            return;
        mControlFirstARJump = true;
        mJoinTargetFriendGuid = para.mStringParam1;
        LuTools.ShowMessageBox(JOIN_QUESTION, mJoinConfirmed, mJoinDeclined);
    }

    private void OnJoinConfirmed()
    {
        // The join may have been dropped while the question was open, for example by a
        // JoinRoomFailed message.
        if (!IsJoinPending())
            return;
        // Asks whether the friend has muted this user, not the reverse. With no UserDataMgr
        // present the answer counts as not muted.
        if (UserDataMgr.Inst()?.IsPlayerMuted(mJoinTargetFriendGuid, LuTools.GetMyGuid()) ?? false)
        {
            LuTools.ShowMessage(BLOCKED, true, 3, true);
            DropPendingJoin();
            return;
        }
        // Leaving the room joins the lobby, whose join asks for a status answer itself.
        LuTools.BoardcastEmptyEvent(LuTools.GetGameState() == GameState.Room ? MsgType.LeaveRoom : MsgType.RequestUpdateFriendsStatus);
    }

    private void OnFriendsStatusUpdated(MsgParam para)
    {
        // A payload of another type leaves the earlier statuses in place, and a pending join is
        // then tried against those.
        if (para.mSystemObjectParam1 is IEnumerable<FriendStatus> statuses)
            mFriendsStatusList = [.. statuses];
        if (IsJoinPending())
            TryJoin();
    }

    private void TryJoin()
    {
        // No entry for the target is not the same as offline: the join stays pending and the next
        // status update tries again, whereas an offline friend or an empty room name ends it with
        // a message.
        if (GetFriendStatus(mJoinTargetFriendGuid) is not { } status)
            return;
        if (!status.IsOnline)
        {
            LuTools.ShowMessage(OFFLINE, true, 3, true);
            DropPendingJoin();
            return;
        }
        if (string.IsNullOrEmpty(status.Room))
        {
            LuTools.ShowMessage(LEFT_ROOM, true, 3, true);
            DropPendingJoin();
            return;
        }
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        // The target is deliberately not cleared on this path, since OnCreatePlayer compares new
        // players with it.
        para.mStringParam1 = status.Room;
        LuTools.BoardcastEvent(MsgType.JoinSpecificRoom, para);
    }

    private void OnCreatePlayer(MsgParam para)
    {
        // Players are created for others too. While joining friend B, the creation of player A is
        // ignored and only B's leads to the jump.
        if (!IsJoinPending() || para.mSystemObjectParam1 is not PlayerInfo info || info.GetGuid() != mJoinTargetFriendGuid)
            return;
        // Cleared before the broadcast so that the same friend being created again later does not
        // cause a second jump. mControlFirstARJump is left as it is.
        mJoinTargetFriendGuid = string.Empty;
        var jump = LuTools.GetMsgParam();
        if (jump is null)
            return;
        jump.mEngineObjectParam1 = info.Transform;
        jump.mBoolParam1 = false;
        LuTools.BoardcastEvent(MsgType.ARJumpTo, jump);
    }

    /// <summary>
    /// Common exit for a join that does not complete: declined, blocked, friend offline or out of
    /// the room, or a failed room join. Both fields are reset together because OnJoinFriendRoom
    /// sets them together.
    /// </summary>
    private void DropPendingJoin()
    {
        mJoinTargetFriendGuid = string.Empty;
        mControlFirstARJump = false;
    }
}
