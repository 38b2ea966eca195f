/*
 * Tests which dialogs the lobby opens and how the room menu gives way to the room list and the
 * creation dialog. Clicks go through the real views, and the result is read from the UI manager's
 * open dialogs and the host's recorded messages.
 */
using UI;

namespace Lumio.Client.Tests.RoomScreens;

public sealed class RoomMenuTests : IDisposable
{
    private readonly RoomScreensHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private bool IsOpen(DialogType dt) => mHost.UI.UI.IsDialogOpened(dt);

    [Fact]
    public void The_lobby_shows_the_menu_and_the_room_menu_and_no_welcome_card()
    {
        Assert.True(IsOpen(DialogType.Menu));
        Assert.True(IsOpen(DialogType.RoomMenu));
        Assert.True(IsOpen(DialogType.PlayerHead));
        Assert.False(IsOpen(DialogType.Tutorial));
    }

    [Fact]
    public void Random_join_asks_the_matchmaking_and_the_list_and_creation_replace_the_room_menu_and_come_back_to_it()
    {
        mHost.View<RoomMenuView>(DialogType.RoomMenu).mJoinRandomRoom!.Click();
        Assert.Equal(["JoinRandomRoom"], mHost.Posted);

        // Each pair holds the button to press and the dialog it should open, so both round trips
        // run through the same checks.
        foreach (var (open, close) in new (Func<RoomMenuView, Lumio.Engine.UI.Widgets.Button?>, DialogType)[]
                 {
                     (v => v.mSelectRoom, DialogType.RoomSelect),
                     (v => v.mCreateRoom, DialogType.RoomCreate),
                 })
        {
            // The view is looked up anew in each round, as the room menu was closed and reopened
            // in between.
            open(mHost.View<RoomMenuView>(DialogType.RoomMenu))!.Click();
            Assert.True(IsOpen(close));
            Assert.False(IsOpen(DialogType.RoomMenu));

            var back = close == DialogType.RoomSelect
                ? mHost.View<RoomSelectView>(close).mClose
                : mHost.View<RoomCreateView>(close).mClose;
            back!.Click();
            Assert.False(IsOpen(close));
            Assert.True(IsOpen(DialogType.RoomMenu));
        }
    }
}
