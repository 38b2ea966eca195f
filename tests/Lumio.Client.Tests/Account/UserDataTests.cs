/*
 * Checks UserDataMgr and its list format: edits, queued reads, equipping, and failures on either
 * path. Requests are posted as messages or made directly, run over later frames, and are judged by
 * the cache getters and the recorded announcements. Several tests let the first of two operations
 * fail or overlap with the second, since the second must still run and build on the right state. A
 * signed-in user is needed wherever the back-end is asked.
 */
using Lumio.Backend.Contracts;
using Msg;
using UserData;

namespace Lumio.Client.Tests.Account;

public class UserDataTests
{
    /// <summary>
    /// Entries each end in a semicolon. Combining leaves a list that already has the target
    /// unchanged, even with duplicates, and otherwise appends it: "b;" and "a" give "b;a;".
    /// Removing "a" from "a;b;a;" drops both and leaves "b;".
    /// </summary>
    [Theory]
    [InlineData("", "a", "a;", "")]
    [InlineData("a;b;", "a", "a;b;", "b;")]
    [InlineData("b;", "a", "b;a;", "b;")]
    [InlineData("a;b;a;", "a", "a;b;a;", "b;")]
    public void List_edits_combine_once_and_remove_every_occurrence(string old, string target, string combined, string removed)
    {
        Assert.Equal(combined, UserDataLists.Combine(old, target));
        Assert.Equal(removed, UserDataLists.Remove(old, target));
    }

    [Fact]
    public void A_new_account_wears_the_default_avatar_and_two_quick_list_edits_both_stay()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.UserDataChanged);
        world.SignIn();
        var me = LuTools.GetMyGuid();
        var data = UserDataMgr.Inst()!;
        // The default avatar's own change is awaited first, so that it is counted before the edits
        // begin.
        world.WaitFor(() => data.GetUserDataString(me, UserDataType.Avatar) == "0001" && world.Seen.Count >= 1);

        world.Post(MsgType.AddMutePlayer, "AAAAAAAAAAAAAAAA");
        // Posted before the first edit is answered. Were it built on the list as it stood before
        // that edit, its write would wipe out the first entry.
        world.Post(MsgType.AddMutePlayer, "BBBBBBBBBBBBBBBB");
        world.Post(MsgType.AddFilterItem, "0003");
        // Four changes are the default avatar and the three edits.
        world.WaitFor(() => world.Seen.Count >= 4);
        world.Settle();

        Assert.Equal("AAAAAAAAAAAAAAAA;BBBBBBBBBBBBBBBB;", data.GetUserDataString(me, UserDataType.MutePlayer));
        Assert.True(data.IsPlayerMuted(me, "BBBBBBBBBBBBBBBB"));
        Assert.False(data.IsPlayerMuted(me, ""));
        Assert.True(data.IsItemFiltered("0003"));
        // A filtered avatar is replaced by the default 0001; an unfiltered or empty one passes
        // through unchanged.
        Assert.Equal("0001", LuTools.GetFilteredAvatar("0003"));
        Assert.Equal("0002", LuTools.GetFilteredAvatar("0002"));
        Assert.Equal("", LuTools.GetFilteredAvatar(""));

        // the server holds what the cache shows: the private filter for the owner only
        using var other = world.SignInOther("observer");
        var seen = AccountWorld.Run(other.GetUserDataAsync(me)).Data;
        Assert.Equal("AAAAAAAAAAAAAAAA;BBBBBBBBBBBBBBBB;", seen["MutePlayer"].Value);
        Assert.False(seen.ContainsKey("FilterItem"));

        world.Post(MsgType.RemoveMutePlayer, "AAAAAAAAAAAAAAAA");
        world.WaitFor(() => data.GetUserDataString(me, UserDataType.MutePlayer) == "BBBBBBBBBBBBBBBB;");
    }

    [Fact]
    public void Reads_are_queued_once_per_user_and_a_failed_read_does_not_stall_the_queue()
    {
        using var world = new AccountWorld();
        world.SignIn();
        world.Settle();
        var data = UserDataMgr.Inst()!;
        world.Host.ExpectLog("UserNotFound");
        world.Record(MsgType.UserDataUpdate, p => p.mStringParam1);

        data.RequestUserData("0123456789ABCDEF");
        data.RequestUserData(LuTools.GetMyGuid());
        // Already waiting in the queue, so this repeat is dropped.
        data.RequestUserData(LuTools.GetMyGuid());
        // No frame has run yet, so both users are still queued. The unknown one stands first,
        // which means its failure must be passed before the second read can answer.
        Assert.Equal(["0123456789ABCDEF", LuTools.GetMyGuid()], data.QueuedRequests);
        world.WaitFor(() => world.Seen.Count > 0);
        world.Settle(0.3);

        Assert.Equal(["UserDataUpdate:" + LuTools.GetMyGuid()], world.Seen);
        Assert.False(data.HasUserData("0123456789ABCDEF"));
    }

    /// <summary>
    /// Broadcasts the account data directly, with null in place of the user data; no sign-in is
    /// needed.
    /// </summary>
    [Fact]
    public void A_payload_without_user_data_stores_and_posts_nothing()
    {
        using var world = new AccountWorld();
        world.Record(MsgType.UserDataUpdate);
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = "FFFFFFFFFFFFFFFF";
        para.mSystemObjectParam1 = new CombinedInfo("FFFFFFFFFFFFFFFF", null, null, null);

        LuTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, para);

        Assert.Empty(world.Seen);
        Assert.False(UserDataMgr.Inst()!.HasUserData("FFFFFFFFFFFFFFFF"));
    }

    [Fact]
    public void Equip_writes_the_items_class_and_unknown_items_send_nothing()
    {
        using var world = new AccountWorld();
        world.SignIn();
        world.SwitchToLobby();
        var me = LuTools.GetMyGuid();
        var data = UserDataMgr.Inst()!;
        // The catalog has to be loaded first, because it supplies the item class that decides
        // which entry is written.
        world.WaitFor(() => Catalog.CatalogMgr.Inst()!.GetCatalogItems() is not null && data.GetUserDataString(me, UserDataType.Avatar) == "0001");
        world.Record(MsgType.RegistLoading, p => p.mStringParam1);

        world.Post(MsgType.TryEquip, "9999");
        // An item missing from the catalog registers no loading entry, so nothing was started.
        Assert.Empty(world.Seen);
        world.Post(MsgType.TryEquip, "0004");
        world.Post(MsgType.TryEquip, "8001");
        // The two items have different classes, so 0004 goes to Avatar and 8001 to Prop without
        // replacing each other.
        world.WaitFor(() => data.GetUserDataString(me, UserDataType.Avatar) == "0004" && data.GetUserDataString(me, UserDataType.Prop) == "8001");
        world.Post(MsgType.TryUnequip, "8001");
        // Unequipping empties the entry of that item's class only; the avatar must survive it.
        world.WaitFor(() => data.GetUserDataString(me, UserDataType.Prop) == "");

        Assert.Equal("0004", data.GetUserDataString(me, UserDataType.Avatar));
    }

    [Fact]
    public void A_request_for_the_user_being_read_queues_a_second_read_after_it()
    {
        using var world = new AccountWorld();
        var (me, data) = world.SignInSettled();
        world.Record(MsgType.UserDataUpdate, p => p.mStringParam1);

        data.RequestMyData();
        world.Host.Step(); // the read goes out; its answer can arrive no earlier than the next frame
        Assert.Empty(data.QueuedRequests);
        // The user left the queue when the read went out, so this request is not taken for a
        // repeat and brings a second announcement.
        data.RequestMyData();
        Assert.Equal([me], data.QueuedRequests);
        world.WaitFor(() => world.Seen.Count >= 2);
        world.Settle(0.3);

        Assert.Equal(["UserDataUpdate:" + me, "UserDataUpdate:" + me], world.Seen);
    }

    [Fact]
    public void Failed_writes_keep_the_cache_announce_nothing_and_do_not_stall_the_next_write()
    {
        using var world = new AccountWorld();
        var (me, data) = world.SignInSettled();
        world.Host.ExpectLog("NotAuthenticated");
        Platform.Backend.BackendService.Configure(Platform.Backend.BackendService.Config); // a new connection without a session ticket
        world.Record(MsgType.UserDataChanged);
        world.Record(MsgType.ClearLoading);

        world.Post(MsgType.AddMutePlayer, "AAAAAAAAAAAAAAAA");
        world.Post(MsgType.AddFilterItem, "0003");
        // Two cleared loadings prove that the second write was sent although the first had failed.
        world.WaitFor(() => world.Seen.Count >= 2);
        world.Settle(0.3);

        Assert.Equal(["ClearLoading", "ClearLoading"], world.Seen);
        // The cache changes only after a successful write, so neither refused edit is visible.
        Assert.Equal("", data.GetUserDataString(me, UserDataType.MutePlayer));
        Assert.False(data.IsItemFiltered("0003"));
    }
}
