/*
 * Tests the profile dialog for the local user, a friend, strangers and a user whose data has not
 * arrived. Users delivers the listings, the profiles, the friends list and one room record, and
 * Open shows the dialog for a given id. Tests compare the visible controls and the posted calls,
 * including the life of the avatar model on the page. Mute and filter clicks only send requests;
 * the controls change when user data is delivered afterwards.
 */
using Friend;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.RoomScreens;
using LuPlayer;
using UI;

namespace Lumio.Client.Tests.Selection;

public sealed class ProfileDialogTests : IDisposable
{
    private readonly SelectionHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>"bob" is a friend wearing "0003"; "cara" a stranger wearing "0005", in the same room; "dan" a stranger wearing "0001".</summary>
    private void Users(string? filter = null, string? muted = null)
    {
        mHost.DeliverListings();
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", "0002", filter: filter, muted: muted);
        SelectionHost.DeliverUser("bob", "Bob", "0003");
        SelectionHost.DeliverUser("cara", "Cara", "0005");
        SelectionHost.DeliverUser("dan", "Dan", "0001");
        FriendMgr.Inst()!.OnFriendsList(new FriendsListResult([new FriendInfo("bob", null)]));
        // Only Cara gets a record in the room, and this alone makes her appear online; Bob's
        // friend entry carries no status. Clearing Posted afterwards leaves just the calls made
        // from the opening on.
        PlayerMgr.Inst()!.GetPlayerInfos().Add(Participants.Remote("cara"));
        mHost.Posted.Clear();
    }

    private ProfileView Open(string guid)
    {
        mHost.Open(DialogType.Profile, guid);
        return mHost.View<ProfileView>(DialogType.Profile);
    }

    /// <summary>
    /// Cara is already in the room, so she has no join, while Dan, a stranger elsewhere, has it.
    /// Dan wears the default "0001", which cannot be filtered. In the last case Bob's "0003" is
    /// filtered, so the model made is "0001" and the banned mark shows.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> CASES => new()
    {
        // user, filter list, mute list, shown controls, model created
        { SelectionHost.ME, null, null, "name-setting filter", "0002" },
        { "bob", null, null, "friend join mute filter", "0003" },
        { "bob", null, "bob", "friend join unmute filter", "0003" },
        { "cara", null, null, "stranger mute filter online", "0005" },
        { "dan", null, null, "stranger join mute", "0001" },
        { "bob", "0003", null, "friend join mute unfilter banned", "0001" },
    };

    [Theory]
    [MemberData(nameof(CASES))]
    public void The_profile_shows_the_controls_that_apply_to_the_user(string guid, string? filter, string? muted, string shown, string model)
    {
        Users(filter, muted);
        var view = Open(guid);

        var controls = new List<string>();
        // Collects names in the order of the calls below, so the strings in CASES must list the
        // controls in that same order.
        void Add(bool on, string name)
        {
            if (on)
                controls.Add(name);
        }
        Add(view.mNameSetting!.GameObject.ActiveSelf, "name-setting");
        Add(view.mFriendRoot!.ActiveSelf, "friend");
        Add(view.mStrangerRoot!.ActiveSelf, "stranger");
        // Join and online are left out for the user's own profile, so their state there is not
        // part of the comparison.
        Add(view.mJoin!.Interactable && guid != SelectionHost.ME, "join");
        Add(view.mMute!.GameObject.ActiveSelf, "mute");
        Add(view.mUnMute!.GameObject.ActiveSelf, "unmute");
        Add(view.mAvatarFilter!.GameObject.ActiveSelf, "filter");
        Add(view.mAvatarUnFilter!.GameObject.ActiveSelf, "unfilter");
        Add(view.mAvatarBanned!.ActiveSelf, "banned");
        Add(view.mOnLine!.ActiveSelf && guid != SelectionHost.ME, "online");
        Assert.Equal(shown, string.Join(' ', controls));
        // Exactly one of the two presence marks is on, and this is checked for the user's own
        // profile as well.
        Assert.NotEqual(view.mOnLine.ActiveSelf, view.mOffLine!.ActiveSelf);

        // The delivered names are the ids with a capital first letter, such as "bob" and "Bob";
        // only the local user has a name of its own.
        var expectedName = guid == SelectionHost.ME ? "Sunny Fox" : char.ToUpperInvariant(guid[0]) + guid[1..];
        Assert.Equal(expectedName, view.mName!.Text);
        Assert.NotNull(view.mPortrait!.Texture);
        Assert.Equal(["CreateAvatar " + model + " lod1 ik:False", "AvatarSetParent 100 mAvatarParent"], mHost.Posted);
    }

    [Fact]
    public void Muting_swaps_the_buttons_once_the_users_data_is_read_again_and_closing_releases_the_model()
    {
        Users();
        var view = Open("cara");
        mHost.Posted.Clear();

        view.mMute!.Click();
        Assert.Equal(["Message Blocking Player...", "AddMutePlayer cara"], mHost.Posted);
        // The button has not changed yet, because the click sends a request and the page waits for
        // the data.
        Assert.True(view.mMute.GameObject.ActiveSelf);

        mHost.Posted.Clear();
        // Mutes are kept in the local user's data, so delivering that user has to refresh a page
        // that is open on someone else.
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", "0002", muted: "cara");
        Assert.False(view.mMute.GameObject.ActiveSelf);
        Assert.True(view.mUnMute!.GameObject.ActiveSelf);
        // each refresh (profile and user data both came) makes the model anew; one model stands at a time
        Assert.Equal(["ReleaseAvatar 100", "CreateAvatar 0005 lod1 ik:False", "AvatarSetParent 101 mAvatarParent",
            "ReleaseAvatar 101", "CreateAvatar 0005 lod1 ik:False", "AvatarSetParent 102 mAvatarParent"], mHost.Posted);

        mHost.Posted.Clear();
        // None of these clicks brings new data, so model 102 stays in place until the dialog
        // closes and is released last.
        view.mAdd!.Click();
        view.mAvatarFilter!.Click();
        view.mCloseBtn!.Click();
        mHost.Room.Step(0.2f);
        Assert.False(mHost.IsOpen(DialogType.Profile));
        Assert.Equal(["AddFriend cara", "Message Filtering Avatar 0005...", "AddFilterItem 0005", "ReleaseAvatar 102"], mHost.Posted);
    }

    [Fact]
    public void A_profile_that_has_not_arrived_shows_an_empty_page_that_fills_when_it_does()
    {
        Users();
        // No data was delivered for this id, so the page has no avatar to show and must not create
        // a model.
        var view = Open("ghost");

        Assert.Equal(string.Empty, view.mName!.Text);
        Assert.Equal(string.Empty, view.mAvatarIDText!.Text);
        Assert.False(view.mAvatarFilter!.GameObject.ActiveSelf);
        Assert.False(view.mAvatarBanned!.ActiveSelf);
        Assert.Empty(mHost.Posted);

        SelectionHost.DeliverUser("ghost", "Gus", "0007");
        Assert.Equal("Gus", view.mName.Text);
        Assert.Equal("0007", view.mAvatarIDText.Text);
        // Looks for the call anywhere in the list, since one delivery can refresh the page more
        // than once, as the muting test shows.
        Assert.Contains("CreateAvatar 0007 lod1 ik:False", mHost.Posted);

        // someone else's news leaves the page alone
        mHost.Posted.Clear();
        SelectionHost.DeliverUser("dan", "Dan", "0004");
        Assert.Empty(mHost.Posted);
    }
}
