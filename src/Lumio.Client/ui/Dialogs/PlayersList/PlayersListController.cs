/*
 * Fills a two-tab list with pooled player entries. Opening the dialog, clicking a tab and four
 * kinds of message all end in RefreshPage, which empties the group and rebuilds it from either the
 * friends list or the room's player records. A tab click first stores its choice in the model, so
 * later refreshes stay on that tab. The delegates are made once in the constructor, so that
 * BindCallbacks and UnBindCallbacks hand over the same instances. Entries go back to the pool
 * before each redraw and when the dialog unbinds.
 */
using Friend;
using Lumio.Client;
using Lumio.Engine.Objects;
using LuPlayer;
using Msg;

namespace UI;

/// <summary>Who is in the room and which friends are online, in two tabs, redrawn whenever friends, players or user data change.</summary>
public sealed class PlayersListController : BaseController<PlayersListModel, PlayersListView>
{
    public const string ON = "On";
    public const string OFF = "Off";

    private readonly Action mOnRoomPlayersClick;
    private readonly Action mOnFriendsClick;
    private readonly Action mOnCloseClick;
    private readonly EventListenerDeletate mOnRefresh;

    public PlayersListController()
    {
        mOnRoomPlayersClick = () => ShowTab(PlayersListModel.PlayersType.RoomPlayers);
        mOnFriendsClick = () => ShowTab(PlayersListModel.PlayersType.Friends);
        mOnCloseClick = static () => LuTools.CloseDialog(DialogType.PlayersList);
        mOnRefresh = _ => RefreshPage();
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.FriendsStatusUpdated, mOnRefresh);
        AddEventCallback(MsgType.FriendsInfoUpdated, mOnRefresh);
        AddEventCallback(MsgType.UnBindPlayerInfo, mOnRefresh);
        AddEventCallback(MsgType.UserDataUpdate, mOnRefresh);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        RefreshPage();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        LuTools.BindUI(mView?.mRoomPlayersButton, mOnRoomPlayersClick);
        LuTools.BindUI(mView?.mFriendsButton, mOnFriendsClick);
        LuTools.BindUI(mView?.mClose, mOnCloseClick);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        // The entries were taken from a pool, so they are returned here instead of staying under
        // the group after the dialog unbinds.
        ClearGroup();
        LuTools.UnBindUI(mView?.mRoomPlayersButton, mOnRoomPlayersClick);
        LuTools.UnBindUI(mView?.mFriendsButton, mOnFriendsClick);
        LuTools.UnBindUI(mView?.mClose, mOnCloseClick);
    }

    private void ShowTab(PlayersListModel.PlayersType type)
    {
        mModel.mPlayersType = type;
        RefreshPage();
    }

    public void RefreshPage()
    {
        if (mView is null)
            return;
        // The loops below only append, so without this each refresh would list everyone again.
        ClearGroup();
        var friends = mModel.mPlayersType == PlayersListModel.PlayersType.Friends;
        if (friends)
        {
            var friendMgr = FriendMgr.Inst();
            // A missing manager or list gives an empty loop, so the body runs only when friendMgr
            // is not null.
            foreach (var friend in friendMgr?.mFriendsList ?? [])
            {
                if (friend is not null)
                    AddEntry(friend.FriendUserId, friendMgr!.isOnLine(friend.FriendUserId));
            }
        }
        else
        {
            foreach (var record in PlayerMgr.Inst()?.GetPlayerInfos() ?? [])
            {
                // Destroyed records and those without a GUID are skipped. The rest are passed as
                // online without asking FriendMgr, since they come from the room's own players.
                if (record is { IsDestroyed: false } && record.GetGuid() is { Length: > 0 } guid)
                    AddEntry(guid, true);
            }
        }
        SetTabLook(mView.mRoomPlayersButton?.Transform, !friends);
        SetTabLook(mView.mFriendsButton?.Transform, friends);
    }

    private static void SetTabLook(Transform? tab, bool selected)
    {
        // Both children must be found before either is switched; a tab with only one of them keeps
        // the look it has.
        if (tab?.Find(ON) is not { } on || tab.Find(OFF) is not { } off)
            return;
        on.GameObject.SetActive(selected);
        off.GameObject.SetActive(!selected);
    }

    /// <summary>Gives every entry back to its pool; a snapshot, so an entry that stays put cannot loop this forever.</summary>
    private void ClearGroup()
    {
        if (mView?.mPlayersGroup is not { } group)
            return;
        var children = new List<GameObject>(group.ChildCount);
        for (var i = 0; i < group.ChildCount; i++)
            children.Add(group.GetChild(i).GameObject);
        foreach (var child in children)
            LuTools.RecycleRes(child, 0);
    }

    private void AddEntry(string guid, bool online)
    {
        // Needs the template, the group and a non-empty GUID; otherwise no instance is taken from
        // the pool.
        if (mView is not { mPlayerItem: { } template, mPlayersGroup: { } group } || string.IsNullOrEmpty(guid))
            return;
        var inst = LuTools.InstPrefabFromPool(template.GameObject);
        if (inst is null)
            return;
        LuTools.AttachParent(inst.Transform, group, true);
        inst.SetActive(true);
        // An instance without a PlayerItemMono still takes its place in the group but is not
        // filled in.
        inst.GetComponent<PlayerItemMono>()?.Init(guid, online);
    }
}
