/*
 * Tests the room selection dialog by clicking its widgets and reading back what its rows show. The
 * constructor opens the dialog through the room menu's select button, so each test starts on it.
 * Report stands in for the lobby: it swaps the network manager's room list and broadcasts the
 * update, and Rows then turns the visible rows into strings to compare. What a join asks for is
 * read from the host's Posted list.
 */
using LuNet;
using Lumio.Engine.UI.Widgets;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Msg;
using UI;

namespace Lumio.Client.Tests.RoomScreens;

public sealed class RoomSelectTests : IDisposable
{
    private readonly RoomScreensHost mHost = new();

    public RoomSelectTests() => mHost.View<RoomMenuView>(DialogType.RoomMenu).mSelectRoom!.Click();

    public void Dispose() => mHost.Dispose();

    private RoomSelectView View => mHost.View<RoomSelectView>(DialogType.RoomSelect);

    /// <summary>
    /// A null shown name leaves the property out altogether, while an empty one stores empty text,
    /// so both ways of having no name can be tested.
    /// </summary>
    private static RoomInfo Room(string name, string? shown, int players, int max, bool removed = false)
    {
        var properties = new NetTable();
        if (shown is not null)
            properties[RoomSelectItemMono.ROOM_NAME_PROPERTY] = shown;
        return new RoomInfo(name, properties, players, max, true, removed);
    }

    private void Report(params RoomInfo[] rooms)
    {
        // The manager's own list is changed in place, and it must be filled before the broadcast
        // because the event carries no rooms. The steps let the dialog redraw before a test reads
        // it.
        var list = NetMgr.Inst()!.GetRoomInfos();
        list.Clear();
        list.AddRange(rooms);
        LuTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
        mHost.UI.Host.Step(2);
    }

    /// <summary>The shown rows, top first, as "name count interactable".</summary>
    private List<string> Rows() =>
        [.. View.mLoopListView!.ShownRows.OrderBy(r => r.Index).Select(r => r.Row.GetComponent<RoomSelectItemMono>()!)
            .Select(i => $"{i.mRoomName!.Text} {i.mPlayerNumber!.Text} {(i.mJoin!.Interactable ? "open" : "closed")}")];

    [Fact]
    public void An_empty_lobby_shows_the_tip_and_a_report_fills_the_list_with_names_and_counts()
    {
        Assert.True(View.mNoRoomTip!.ActiveSelf);
        Assert.Empty(View.mLoopListView!.ShownRows);

        // Reported with 3, 1 and 2 players, the rooms come out as 3, 2, 1, so the list is sorted
        // even before a sort option is chosen.
        Report(Room("r1", "Cosy corner", 3, 6), Room("r2", null, 1, 4), Room("r3", "", 2, 5));

        Assert.False(View.mNoRoomTip.ActiveSelf);
        // a room without a text in "n" shows the template's name
        Assert.Equal(["Cosy corner 3/6 open", "Unnamed room 2/5 open", "Unnamed room 1/4 open"], Rows());

        Report();
        Assert.True(View.mNoRoomTip.ActiveSelf);
        Assert.Empty(Rows());
    }

    [Theory]
    [InlineData(ROOM_SORT_OPTION.ByCurrentPlayerCount, new[] { "Bee 4/4", "Cat 2/5", "Ant 2/6" })]
    [InlineData(ROOM_SORT_OPTION.ByMaxPlayerCount, new[] { "Ant 2/6", "Cat 2/5", "Bee 4/4" })]
    [InlineData(ROOM_SORT_OPTION.ByName, new[] { "Ant 2/6", "Bee 4/4", "Cat 2/5" })]
    public void Each_sort_choice_orders_the_rooms_and_ties_keep_the_lobbys_order(ROOM_SORT_OPTION option, string[] expected)
    {
        // Cat and Ant tie at 2 players, and Cat is reported first, so it stays ahead of Ant when
        // sorting by current players. The other two options have no ties here.
        Report(Room("c", "Cat", 2, 5), Room("a", "Ant", 2, 6), Room("b", "Bee", 4, 4));

        View.mSortOption!.Value = (int)option;
        mHost.UI.Host.Step(2);

        // Cuts the last word, so "Cat 2/5 open" is compared as "Cat 2/5".
        Assert.Equal(expected, Rows().Select(r => r[..r.LastIndexOf(' ')]));
    }

    [Fact]
    public void Join_asks_for_the_rooms_technical_name_and_a_room_gone_from_the_lobby_gets_no_row()
    {
        Report(Room("tech-1", "Cosy corner", 3, 6), Room("tech-2", "Gone", 1, 6, removed: true));

        Assert.Equal(["Cosy corner 3/6 open"], Rows());
        View.mLoopListView!.ShownRows[0].Row.GetComponent<RoomSelectItemMono>()!.mJoin!.Click();

        Assert.Equal(["JoinSpecificRoom tech-1"], mHost.Posted);
    }

    [Fact]
    public void A_row_whose_room_is_flagged_removed_meanwhile_cannot_be_joined()
    {
        // The list gives a removed room no row, so the row's own guard is reached by handing it
        // such a room directly.
        var item = View.mRoomSelectItem!;
        var row = UnityLikeInstance(item);
        row.SetItemData(Room("tech-1", "Cosy corner", 3, 6, removed: true));
        mHost.UI.Host.Step();

        Assert.False(row.mJoin!.Interactable);
    }

    private RoomSelectItemMono UnityLikeInstance(RoomSelectItemMono template)
    {
        // The row comes from the list view, looked up by the template's object name, so the
        // template itself stays untouched.
        var row = View.mLoopListView!.NewRow(template.GameObject.Name)!;
        return row.GetComponent<RoomSelectItemMono>()!;
    }
}
