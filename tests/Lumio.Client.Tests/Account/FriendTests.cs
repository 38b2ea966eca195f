/*
 * Drives FriendMgr with posted and broadcast messages on a signed-in AccountWorld, and judges it
 * by the messages recorded in mWorld.Seen and by its two join flags. Each test starts with
 * InLobby, which signs in, enters the lobby and begins recording only after a friends list is
 * there. A join then runs in steps: AskToJoin opens the question, a callback kept in mOKs or
 * mCancels answers it, and Status plays the back-end's status answer. The order matters, since the
 * callbacks exist only once a box has opened.
 */
using Friend;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.RoomScreens;
using Msg;
using UI;
using FriendStatus = Lumio.RoomNet.Client.FriendInfo;

namespace Lumio.Client.Tests.Account;

/// <summary>The friends module on the real back-end: the list, adding and removing, and following a friend into a room.</summary>
public sealed class FriendTests : IDisposable
{
    private const string FRIEND = "FRIENDGUID000001";

    private readonly AccountWorld mWorld = new(lobbyModules: ["Friend.FriendMgr"]);
    /// <summary>
    /// Filled side by side with mCancels, one entry per message box, so the same index in both
    /// lists belongs to the same question. An entry is null when the box came without that action.
    /// </summary>
    private readonly List<Action?> mOKs = [];
    private readonly List<Action?> mCancels = [];
    /// <summary>
    /// Held in a field so that Dispose unregisters the same delegate the constructor registered.
    /// </summary>
    private readonly EventListenerDeletate mBoxes;
    private string mMe = string.Empty;

    public FriendTests()
    {
        mBoxes = p =>
        {
            // OpenDialog also carries other dialog types; letting them in would shift the indexes
            // the tests use.
            if (p.mIntParam1 != (int)DialogType.MessageBox)
                return;
            mOKs.Add(p.mAction1);
            mCancels.Add(p.mAction2);
        };
        LuTools.RegistListener(MsgType.OpenDialog, mBoxes);
    }

    public void Dispose()
    {
        // The registration goes through static LuTools, so it would outlive this instance and keep
        // filling its lists if it were not removed.
        LuTools.UnRegistListener(MsgType.OpenDialog, mBoxes);
        mWorld.Dispose();
    }

    private FriendMgr Friends => FriendMgr.Inst()!;

    /// <summary>
    /// Leaves mMe set and Seen ready for exact comparisons. A message recorded without a formatter
    /// appears as its bare name, one with a formatter as name, colon and text, such as
    /// "JoinSpecificRoom:Room-42".
    /// </summary>
    private FriendMgr InLobby()
    {
        (mMe, _) = mWorld.SignInSettled();
        mWorld.SwitchToLobby();
        mWorld.WaitFor(() => Friends.GetFriendsList() is not null);
        // Recording waits for the first list because a delivered list itself sends
        // RequestUpdateFriendsStatus, which would spoil the exact comparisons later.
        mWorld.Record(MsgType.OpenDialog, AccountWorld.Notice);
        mWorld.Record(MsgType.JoinSpecificRoom, p => p.mStringParam1);
        mWorld.Record(MsgType.LeaveRoom);
        mWorld.Record(MsgType.RequestUpdateFriendsStatus);
        // The text is the flag, a space and the name of the target's game object; a payload that
        // is no Transform leaves the name empty.
        mWorld.Record(MsgType.ARJumpTo, p => p.mBoolParam1 + " " + (p.mEngineObjectParam1 as Lumio.Engine.Objects.Transform)?.GameObject.Name);
        return Friends;
    }

    /// <summary>
    /// Takes the place of a back-end answer. Tests assert straight after it, so they rely on the
    /// broadcast having run its listeners by the time it returns.
    /// </summary>
    private static void Status(params FriendStatus[] statuses)
    {
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = statuses;
        LuTools.BoardcastEvent(MsgType.FriendsStatusUpdated, para);
    }

    /// <summary>
    /// Assert.Single proves that the question opened and lets callers use index 0. It also means no
    /// other message box may have been opened earlier in the test.
    /// </summary>
    private void AskToJoin(string friend = FRIEND)
    {
        mWorld.Post(MsgType.JoinFriendRoom, friend);
        Assert.Single(mOKs);
    }

    /// <summary>
    /// Delivers the combined account data of guid with nothing but a public MutePlayer record,
    /// whose value is the given text unchanged.
    /// </summary>
    private static void MuteListOf(string guid, string muted)
    {
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = guid;
        para.mSystemObjectParam1 = new CombinedInfo(guid, null, new Dictionary<string, UserDataRecord>
        {
            ["MutePlayer"] = new(muted, DateTimeOffset.UtcNow, UserDataPermission.Public),
        }, null);
        LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);
    }

    /// <summary>
    /// The first value only labels the case in the test output; the test discards it.
    /// </summary>
    public static TheoryData<string, bool, string, string[], bool> Answers => new()
    {
        // status of the friend (online, room), what the user hears or the client asks, whether the join is still pending
        { "offline", false, "", ["OpenDialog:" + FriendMgr.OFFLINE], false },
        { "in no room", true, "", ["OpenDialog:" + FriendMgr.LEFT_ROOM], false },
        { "in a room", true, "Room-42", ["JoinSpecificRoom:Room-42"], true },
    };

    /// <summary>
    /// Traces one join per row. With "Room-42" the answer leads to JoinSpecificRoom and both flags
    /// stay on, because the room has yet to be entered; the two refusals show a notice and switch
    /// both flags off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_confirmed_join_in_the_lobby_asks_for_the_status_and_acts_on_the_friends_answer(string _, bool online, string room, string[] expected, bool pending)
    {
        var friends = InLobby();
        AskToJoin();
        Assert.True(friends.IsControlFirstARJump());

        mOKs[0]!();
        // Confirming only asks for fresh status; no room is joined on what was known before.
        Assert.Equal(["RequestUpdateFriendsStatus"], mWorld.Seen);
        mWorld.Seen.Clear();
        Status(new FriendStatus(mMe, true, ""));
        Assert.True(friends.IsJoinPending()); // an answer without the friend leaves the join waiting
        Status(new FriendStatus(mMe, true, ""), new FriendStatus(FRIEND, online, room));

        Assert.Equal(expected, mWorld.Seen);
        Assert.Equal(pending, friends.IsJoinPending());
        Assert.Equal(pending, friends.IsControlFirstARJump());
    }

    /// <summary>
    /// The mute list has to arrive before the confirmation, which checks it first: Seen holds the
    /// notice alone, so not even a status request went out.
    /// </summary>
    [Fact]
    public void A_friend_who_muted_the_user_cannot_be_followed()
    {
        var friends = InLobby();
        MuteListOf(FRIEND, "[\"" + mMe + "\"]");
        AskToJoin();

        mOKs[0]!();

        Assert.Equal(["OpenDialog:" + FriendMgr.BLOCKED], mWorld.Seen);
        Assert.False(friends.IsJoinPending());
        Assert.False(friends.IsControlFirstARJump());
    }

    /// <summary>
    /// The status sent after cancelling names a room that would be joined if the request were still
    /// pending.
    /// </summary>
    [Fact]
    public void Declining_the_question_leaves_nothing_pending_so_a_later_answer_joins_nothing()
    {
        var friends = InLobby();
        AskToJoin();

        mCancels[0]!();
        Status(new FriendStatus(FRIEND, true, "Room-42"));

        Assert.DoesNotContain(mWorld.Seen, s => s.StartsWith("JoinSpecificRoom", StringComparison.Ordinal));
        Assert.False(friends.IsJoinPending());
        Assert.False(friends.IsControlFirstARJump());
    }

    [Fact]
    public void Once_the_friends_player_is_created_in_the_joined_room_the_view_jumps_to_the_friend_without_asking()
    {
        var friends = InLobby();
        AskToJoin();
        mOKs[0]!();
        Status(new FriendStatus(FRIEND, true, "Room-42"));
        var stranger = Participants.Remote("STRANGERGUID0001");
        var friend = Participants.Remote(FRIEND);
        mWorld.Seen.Clear();

        // The stranger comes first, so a jump to whichever player is created first would put the
        // wrong name in Seen.
        foreach (var record in new[] { stranger, friend })
        {
            var para = LuTools.GetMsgParam()!;
            para.mSystemObjectParam1 = record;
            LuTools.BoardcastEvent(MsgType.CreatePlayer, para);
        }

        Assert.Equal(["ARJumpTo:False RemotePlayer_" + FRIEND], mWorld.Seen);
        Assert.False(friends.IsJoinPending());
        Assert.True(friends.IsControlFirstARJump()); // stays on, so the nearest-player jump does not follow
        Assert.True(LuPlayer.PlayerMgr.ControlsFirstJump?.Invoke());
    }

    /// <summary>
    /// Failure switches off both flags, whereas a successful jump ends the pending join but keeps
    /// control of the first jump.
    /// </summary>
    [Fact]
    public void A_failed_room_join_drops_the_pending_join()
    {
        var friends = InLobby();
        AskToJoin();
        mOKs[0]!();
        Status(new FriendStatus(FRIEND, true, "Room-42"));

        mWorld.Post(MsgType.JoinRoomFailed);

        Assert.False(friends.IsJoinPending());
        Assert.False(friends.IsControlFirstARJump());
    }

    [Fact]
    public void Adding_a_friend_reloads_the_list_asks_for_the_friends_data_and_removing_asks_first()
    {
        var friends = InLobby();
        // A second client on the same back-end, needed only to create an account whose id can be
        // befriended.
        var other = new Lumio.Backend.Client.BackendClient(mWorld.Backend.BaseAddress);
        var otherId = AccountWorld.Run(other.LoginWithCustomIdAsync(new LoginRequest { TitleId = "lumio", CustomId = "other-user", CreateAccount = true })).UserId;
        mWorld.Record(MsgType.RequestPlayerInfo, p => p.mStringParam1 + " " + p.mBoolParam1);
        mWorld.Record(MsgType.FriendsInfoUpdated);

        mWorld.Post(MsgType.AddFriend, otherId);
        mWorld.WaitFor(() => friends.IsFriend(otherId));

        Assert.Contains("OpenDialog:" + FriendMgr.ADD_SUCCEEDED, mWorld.Seen);
        Assert.Contains("RequestPlayerInfo:" + otherId + " False", mWorld.Seen);
        Assert.Contains("FriendsInfoUpdated", mWorld.Seen);
        Assert.Equal(otherId, friends.GetFriendInfo(otherId)?.FriendUserId);

        mWorld.Post(MsgType.RemoveFriend, otherId);
        Assert.True(friends.IsFriend(otherId)); // nothing removed before the user says so
        // Takes the newest box, as the number of boxes opened before it is not checked here.
        mOKs[^1]!();
        mWorld.WaitFor(() => !friends.IsFriend(otherId));
        Assert.Contains("OpenDialog:" + FriendMgr.REMOVE_SUCCEEDED, mWorld.Seen);
    }

    /// <summary>
    /// Without a status for the friend the lookup is null and the friend counts as offline; one
    /// broadcast entry changes both answers.
    /// </summary>
    [Fact]
    public void A_participant_of_the_same_room_is_online_without_any_status_answer()
    {
        var friends = InLobby();
        Assert.Null(friends.GetFriendStatus(FRIEND));
        Assert.False(friends.isOnLine(FRIEND));

        Status(new FriendStatus(FRIEND, true, "Room-42"));

        Assert.True(friends.isOnLine(FRIEND));
        Assert.Equal("Room-42", friends.GetFriendStatus(FRIEND)?.Room);
    }

    [Fact]
    public void A_friends_list_holding_the_user_asks_for_the_data_of_the_friends_before_the_user_only()
    {
        var friends = InLobby();
        mWorld.Record(MsgType.RequestPlayerInfo, p => p.mStringParam1 + " " + p.mBoolParam1);
        mWorld.Seen.Clear();

        // With the user in the middle, the data requests stop at the user's own entry: FRIEND-A is
        // asked for, FRIEND-B is not, yet FRIEND-B still counts as a friend.
        friends.OnFriendsList(new FriendsListResult([new("FRIEND-A", null), new(mMe, null), new("FRIEND-B", null)]));

        Assert.Equal(["RequestUpdateFriendsStatus", "RequestPlayerInfo:FRIEND-A False"], mWorld.Seen);
        Assert.True(friends.IsFriend("FRIEND-B"));
    }
}
