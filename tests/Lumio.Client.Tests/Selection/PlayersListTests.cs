/*
 * Tests the players list dialog with its room tab and friends tab. The constructor sets up a small
 * cast that covers the combinations of friend, stranger, muted and absent, and Describe boils an
 * entry down to words so that a whole tab can be compared at once. Clicks on entries are checked
 * through the calls they post, and the marks change only after new user data has been delivered.
 */
using Friend;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.RoomScreens;
using LuPlayer;
using UI;

namespace Lumio.Client.Tests.Selection;

public sealed class PlayersListTests : IDisposable
{
    private readonly SelectionHost mHost = new();

    public PlayersListTests()
    {
        // in the room: the user, "bob" (a friend) and "cara" (muted); friends: "bob" and "dan" (elsewhere, no status)
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", muted: "cara");
        SelectionHost.DeliverUser("bob", "Bob");
        SelectionHost.DeliverUser("cara", "Cara");
        SelectionHost.DeliverUser("dan", "Dan");
        var records = PlayerMgr.Inst()!.GetPlayerInfos();
        // Built like a remote participant and then turned into the main player. Its entry shows
        // "Sunny Fox", the name delivered for the local user, and offers no join, add or mute.
        var me = Participants.Remote("me-record");
        me.mPlayerType = PlayerType.MainPlayer;
        records.Add(me);
        records.Add(Participants.Remote("bob"));
        records.Add(Participants.Remote("cara"));
        FriendMgr.Inst()!.OnFriendsList(new FriendsListResult([new FriendInfo("bob", null), new FriendInfo("dan", null)]));
        mHost.Posted.Clear();
    }

    public void Dispose() => mHost.Dispose();

    private PlayersListView View => mHost.View<PlayersListView>(DialogType.PlayersList);

    private List<PlayerItemMono> Entries()
    {
        var group = View.mPlayersGroup!;
        // Reads the children anew on each call, in the order shown. Call it again after anything
        // that redraws the list, because entries fetched earlier may no longer be the ones on
        // display.
        return [.. Enumerable.Range(0, group.ChildCount).Select(i => group.GetChild(i).GameObject.GetComponent<PlayerItemMono>()!)];
    }

    /// <summary>What an entry shows, as words.</summary>
    private static string Describe(PlayerItemMono e)
    {
        // The order of the words is fixed here, and the expected strings have to follow it: name,
        // presence, friendship, then the buttons and the muted mark.
        var words = new List<string> { e.mNameText!.Text, e.mOnLine!.ActiveSelf ? "online" : "offline", e.mAppFriendRoot!.ActiveSelf ? "friend" : "stranger" };
        if (e.mJoin!.GameObject.ActiveSelf)
            words.Add("join");
        // Unlike the other buttons, this one is judged together with its parents: it counts as
        // hidden when a parent is switched off, even if its own flag is on.
        if (e.mAdd!.GameObject.ActiveInHierarchy)
            words.Add("add");
        if (e.mMute!.GameObject.ActiveSelf)
            words.Add("mute");
        if (e.mMutedRoot!.ActiveSelf)
            words.Add("muted");
        return string.Join(' ', words);
    }

    [Fact]
    public void The_room_tab_lists_every_participant_and_the_friends_tab_every_friend()
    {
        mHost.Open(DialogType.PlayersList);

        // Bob and Cara differ in two ways: a friend gets no add button, and a muted participant
        // shows the mark in place of the mute button.
        Assert.Equal(["Sunny Fox online stranger", "Bob online friend join mute", "Cara online stranger join add muted"], Entries().Select(Describe));
        Assert.True(View.mRoomPlayersButton!.Transform.Find("On")!.GameObject.ActiveSelf);
        Assert.True(View.mFriendsButton!.Transform.Find("Off")!.GameObject.ActiveSelf);

        View.mFriendsButton.Click();
        // a friend in the same room is online without any status answer
        Assert.Equal(["Bob online friend join mute", "Dan offline friend join mute"], Entries().Select(Describe));
        Assert.False(View.mRoomPlayersButton.Transform.Find("On")!.GameObject.ActiveSelf);
        Assert.True(View.mFriendsButton.Transform.Find("On")!.GameObject.ActiveSelf);

        View.mRoomPlayersButton.Click();
        // Three entries again, so going back to the room tab replaces the two friends and does not
        // add to them.
        Assert.Equal(3, Entries().Count);
    }

    [Fact]
    public void Muting_from_the_list_redraws_it_with_the_muted_mark_once_the_data_is_read_again()
    {
        mHost.Open(DialogType.PlayersList);
        Entries()[1].mMute!.Click();
        Assert.Equal(["Message Blocking Player...", "AddMutePlayer bob"], mHost.Posted);

        // A delivery replaces the whole mute list, so "cara" has to be named again beside "bob" to
        // stay muted.
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", muted: "cara,bob");
        Assert.Equal("Bob online friend join muted", Describe(Entries()[1]));

        mHost.Posted.Clear();
        // These clicks only post requests and nothing is delivered in between, so the entries keep
        // their places: 1 is Bob and 2 is Cara.
        Entries()[1].mUnMute!.Click();
        Entries()[2].mAdd!.Click();
        Entries()[1].mRemove!.Click();
        Assert.Equal(["Message Unblocking Player...", "RemoveMutePlayer bob", "AddFriend cara", "RemoveFriend bob"], mHost.Posted);
    }

    [Fact]
    public void Join_jumps_to_a_participant_of_the_room_and_joins_a_friend_elsewhere_and_the_portrait_opens_the_profile()
    {
        mHost.Open(DialogType.PlayersList);
        Entries()[1].mJoin!.Click();
        mHost.Room.Step(0.2f);
        Assert.False(mHost.IsOpen(DialogType.PlayersList));
        // Bob is in the same room, so joining him means a jump to his object, and the dialog
        // closes.
        Assert.Equal(["ARJumpTo RemotePlayer_bob ask:True"], mHost.Posted);

        mHost.Posted.Clear();
        mHost.Open(DialogType.PlayersList);
        View.mFriendsButton!.Click();
        // On the friends tab, entry 1 is Dan, who has no record in this room, so the same button
        // asks to join his room.
        Entries()[1].mJoin!.Click();
        Assert.Contains("JoinFriendRoom dan", mHost.Posted);

        mHost.Open(DialogType.PlayersList);
        // Entry 2 exists only on the room tab, as there are just two friends. Opening the dialog
        // again must therefore show the room tab, although the friends tab was used last.
        Entries()[2].mPortraitBtn!.Click();
        mHost.Room.Step(0.2f);
        Assert.True(mHost.IsOpen(DialogType.Profile));
        Assert.Equal("Cara", mHost.View<ProfileView>(DialogType.Profile).mName!.Text);
    }
}
