/*
 * Checks that ChatMgr builds its history from player property updates and that the history panel
 * shows it. The constructor starts the screens host, delivers a name for the other player and then
 * initialises the manager; Dispose goes the other way round, releasing the manager while the host
 * still exists. Say imitates a message arriving through the room, while Add puts an entry in
 * directly with a time chosen by the test.
 */
using Chat;
using Lumio.Client.Tests.RoomScreens;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using UI;

namespace Lumio.Client.Tests.Chat;

public sealed class ChatHistoryTests : IDisposable
{
    private const string OTHER = "OTHERGUID0000002";

    private readonly RoomScreensHost mHost = new();
    private readonly ChatMgr mChat = new();

    public ChatHistoryTests()
    {
        RoomScreensHost.DeliverCombinedInfo(OTHER, "Brave Owl", null);
        mChat.Init("Chat.ChatMgr");
    }

    public void Dispose()
    {
        mChat.Release();
        mHost.Dispose();
    }

    /// <summary>
    /// Merges the text into the player's own properties before announcing it, so the stored state
    /// and the list of changes agree when the manager looks.
    /// </summary>
    private static void Say(PlayerInfo record, string text)
    {
        var changed = new NetTable { [PlayerInfo.GetKey(PlayerCustomProperty.ChatMessage)] = text };
        record.mNetPlayer!.CustomProperties.Merge(changed);
        ChatMgr.Inst()!.OnPlayerPropertiesUpdate(record.mNetPlayer, changed);
    }

    [Fact]
    public void The_room_properties_fill_the_history_with_names_once_per_message_and_other_properties_are_ignored()
    {
        var owl = Participants.Remote(OTHER);
        var me = Participants.Remote(RoomScreensHost.ME);
        Say(owl, "hi <sprite=2>");
        Say(owl, "hi <sprite=2>");
        Say(me, "hello owl");
        Say(owl, "");
        mChat.OnPlayerPropertiesUpdate(owl.mNetPlayer!, new NetTable { ["Other"] = "x" });
        mChat.OnPlayerPropertiesUpdate(owl.mNetPlayer!, new NetTable { [PlayerInfo.GetKey(PlayerCustomProperty.ChatMessage)] = 42 });
        // The repeat is still ignored although another player's message and an empty text came in
        // between, so neither of them resets the check for repeats. The empty text, the unrelated
        // property and the number 42 add no entry either, which leaves two.
        Say(owl, "hi <sprite=2>");

        Assert.Equal([("Brave Owl", "hi <sprite=2>"), ("Sunny Fox", "hello owl")], mChat.GetEntries().Select(e => (e.Name, e.Text)));
    }

    [Fact]
    public void The_history_keeps_the_last_fifty_and_the_panel_shows_them_in_order_with_their_times()
    {
        var start = new DateTime(2026, 12, 25, 15, 0, 0, DateTimeKind.Utc);
        LuTools.OpenDialog(DialogType.ChatHistory);
        var view = mHost.View<ChatHistoryView>(DialogType.ChatHistory);
        Assert.True(view.mEmptyText!.GameObject.ActiveSelf);

        // Adds 55 messages, numbered 0 to 54, to a history of 50. The five oldest drop out, so the
        // first entry is "message 5" and the last row is "message 54".
        for (var i = 0; i < ChatMgr.MAX_ENTRIES + 5; i++)
            mChat.Add(OTHER, "message " + i, start.AddMinutes(i));
        // The panel was opened while the history was empty, so its rows have to appear from
        // messages added later, without reopening.
        mHost.Step(0.1f);

        Assert.Equal(ChatMgr.MAX_ENTRIES, mChat.GetEntries().Count);
        Assert.Equal("message 5", mChat.GetEntries()[0].Text);
        var rows = Enumerable.Range(0, view.mItemGroup!.ChildCount).Select(i => view.mItemGroup.GetChild(i).GameObject.GetComponent<ChatHistoryItemMono>()!).ToList();
        Assert.Equal(ChatMgr.MAX_ENTRIES, rows.Count);
        Assert.Equal("message 54", rows[^1].mMessageText!.Text);
        Assert.Equal("Brave Owl", rows[^1].mNameText!.Text);
        // Entries carry UTC and rows show local time. Converting the expected value in the same
        // way keeps the test independent of the machine's time zone.
        Assert.Equal(start.AddMinutes(54).ToLocalTime().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture), rows[^1].mTimeText!.Text);
        Assert.False(view.mEmptyText.GameObject.ActiveSelf);

        view.mClose!.Click();
        Assert.False(mHost.UI.UI.IsDialogOpened(DialogType.ChatHistory));
    }

    [Fact]
    public void The_chat_bar_opens_the_history()
    {
        LuTools.OpenDialog(DialogType.ChatInput);
        mHost.View<ChatInputView>(DialogType.ChatInput).mHistory!.Click();
        Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.ChatHistory));
    }
}
