/*
 * Tests the side menu by clicking its buttons in the lobby host and checking what opens or which
 * messages are posted. Time passes only through the host's Step, so the resting rule can be
 * checked to within a few frames. The buttons do not act on the network or the AR module
 * themselves; they post messages, which the host records as text.
 */
using Lumio.Engine.Objects;
using UI;

namespace Lumio.Client.Tests.RoomScreens;

public sealed class MenuTests : IDisposable
{
    private readonly RoomScreensHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private MenuView Menu => mHost.View<MenuView>(DialogType.Menu);

    [Fact]
    public void The_menu_shows_the_users_name_and_rests_five_seconds_after_its_last_use_until_the_next_press()
    {
        Assert.Equal("Sunny Fox", Menu.mName!.Text);
        Menu.mWakeUp!.Click();
        // The click starts the five seconds. At 4.8 s the menu is still shown, and the next 0.4 s
        // brings it to 5.2 s, past the limit.
        mHost.Step(4.8f);
        Assert.True(Menu.mIsVisible);

        mHost.Step(0.4f);
        Assert.False(Menu.mIsVisible);
        // Hiding flips the flag at once, while the panels still need time to slide out to progress
        // 1.
        mHost.Step(1);
        Assert.Equal(1, Menu.mLeftAnim!.Progress);
        Assert.Equal(1, Menu.mRightAnim!.Progress);

        // A press on a resting menu wakes it and also does the button's own work.
        Menu.mNews!.Click();
        Assert.True(Menu.mIsVisible);
        Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.News));
        mHost.Step(1);
        Assert.Equal(0, Menu.mLeftAnim.Progress);

        // a press while shown only starts the five seconds again
        mHost.Step(3);
        Menu.mWakeUp.Click();
        // This is 8.5 s after the News click but only 4.5 s after the last press, so the menu
        // still shows. Another 0.7 s makes 5.2 s and it rests.
        mHost.Step(4.5f);
        Assert.True(Menu.mIsVisible);
        mHost.Step(0.7f);
        Assert.False(Menu.mIsVisible);
    }

    /// <summary>
    /// In the lobby the order matters: the connection is dropped first and the switch to Login
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(GameState.Lobby, new[] { "DisconnectNet", "SwitchState Login" })]
    [InlineData(GameState.Room, new[] { "LeaveRoom" })]
    public void Leave_asks_first_and_then_signs_out_in_the_lobby_or_leaves_the_room(GameState state, string[] expected)
    {
        if (state != GameState.Lobby)
            mHost.UI.SwitchTo(state);
        // Drops whatever the switch of state posted, so that the comparison sees only what the
        // button causes.
        mHost.Posted.Clear();
        Menu.mLeave!.Click();
        var box = mHost.View<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal(MenuController.LEAVE_QUESTION, box.mMessageText!.Text);
        Assert.Empty(mHost.Posted);

        box.mOK!.Click();

        Assert.Equal(expected, mHost.Posted);
    }

    [Theory]
    [InlineData(DialogType.Avatar)]
    [InlineData(DialogType.Prop)]
    [InlineData(DialogType.PlayersList)]
    public void The_avatar_prop_and_friends_buttons_open_their_screens(DialogType type)
    {
        var button = type switch { DialogType.Avatar => Menu.mAvatar, DialogType.Prop => Menu.mProp, _ => Menu.mFriend };
        Assert.True(button!.GameObject.ActiveInHierarchy);
        button.Click();
        mHost.Step(0.2f);

        Assert.True(mHost.UI.UI.IsDialogOpened(type));
        Assert.Null(mHost.ShownMessage);
    }

    [Fact]
    public void The_portrait_waits_for_the_players_record_and_share_and_feedback_ask_their_modules()
    {
        Menu.mPortraitBtn!.Click();
        // No record for the user's own player has been created here, so the press opens no profile
        // and posts nothing.
        Assert.Empty(mHost.Posted);
        Assert.False(mHost.UI.UI.IsDialogOpened(DialogType.Profile));

        Menu.mTakeScreenshotAndPost!.Click();
        Menu.mFeedback!.Click();
        Assert.Equal(["Share Lumio:AR cartoon social platform.", "OpenFeeback"], mHost.Posted);
    }

    [Fact]
    public void Plane_detection_shows_its_off_button_without_an_ar_module_and_either_button_asks_for_detection()
    {
        // Two frames, enough for the menu to bring its detection buttons up to date.
        mHost.Step(0.2f);
        Assert.True(Menu.mDetectPlaneDisable!.GameObject.ActiveSelf);
        Assert.False(Menu.mDetectPlaneEnable!.GameObject.ActiveSelf);

        Menu.mDetectPlaneDisable.Click();

        Assert.Equal(["DetectPlane"], mHost.Posted);
    }
}
