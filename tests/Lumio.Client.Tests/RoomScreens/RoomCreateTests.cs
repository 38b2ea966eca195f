/*
 * Tests the room creation dialog up to the message it posts, which the host records as "CreateRoom
 * name|size|privacy". The constructor opens the dialog through the room menu's button, so each
 * test starts with it on screen. Tests fill in the fields, press Confirm, and compare the recorded
 * message or the refusal shown to the user.
 */
using Lumio.Engine.Objects;
using UI;

namespace Lumio.Client.Tests.RoomScreens;

public sealed class RoomCreateTests : IDisposable
{
    private readonly RoomScreensHost mHost = new();

    public RoomCreateTests() => mHost.View<RoomMenuView>(DialogType.RoomMenu).mCreateRoom!.Click();

    public void Dispose() => mHost.Dispose();

    private RoomCreateView View => mHost.View<RoomCreateView>(DialogType.RoomCreate);

    /// <summary>
    /// An empty or blank name falls back to the placeholder. The size is an index into a list that
    /// runs from 6 down to 2, so index 1 gives 5 and index 4 gives 2.
    /// </summary>
    [Theory]
    [InlineData("", 0, false, "CreateRoom Room of Sunny Fox|6|public")]
    [InlineData("   ", 0, false, "CreateRoom Room of Sunny Fox|6|public")]
    [InlineData("Fun zone", 1, false, "CreateRoom Fun zone|5|public")]
    [InlineData("Quiet", 4, true, "CreateRoom Quiet|2|private")]
    public void Confirm_creates_the_named_room_of_the_chosen_size_and_privacy(string name, int sizeIndex, bool privateRoom, string expected)
    {
        Assert.Equal("Room of Sunny Fox", View.mRoomNamePlaceHolder!.Text);
        View.mRoomName!.Text = name;
        View.mMaxPlayerNumber!.Value = sizeIndex;
        if (privateRoom)
            View.mPrivateRoom!.GameObject.GetComponent<Lumio.Engine.UI.Widgets.Button>()!.Click();
        Assert.Equal(privateRoom, View.mPrivateRoom!.mTurnOn);

        View.mConfirm!.Click();

        Assert.Equal([expected], mHost.Posted);
        // Confirm only posts the request and does not close the dialog itself.
        Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.RoomCreate));
    }

    [Fact]
    public void The_size_list_offers_six_down_to_two_people()
    {
        Assert.Equal(["6", "5", "4", "3", "2"], View.mMaxPlayerNumber!.Options.Select(o => o.Text));
    }

    [Fact]
    public void Without_the_private_switch_the_room_is_public_and_without_the_size_list_it_has_no_limit()
    {
        // Kept in a local, because the widgets taken away below must go back to this same view
        // even when a check throws.
        var view = View;
        var (privateRoom, size) = (view.mPrivateRoom, view.mMaxPlayerNumber);
        view.mPrivateRoom = null;
        view.mMaxPlayerNumber = null;
        try
        {
            view.mRoomName!.Text = "Open house";
            view.mConfirm!.Click();
        }
        finally
        {
            (view.mPrivateRoom, view.mMaxPlayerNumber) = (privateRoom, size);
        }

        // A size of 0 stands for no limit.
        Assert.Equal(["CreateRoom Open house|0|public"], mHost.Posted);
    }

    [Fact]
    public void A_name_with_dirty_words_is_refused_with_the_words_and_the_text_stays()
    {
        // "abc" is the word the host puts on its English list of refused words.
        View.mRoomName!.Text = "abc party";

        View.mConfirm!.Click();

        Assert.Empty(mHost.Posted);
        Assert.Equal("Please remove words: abc", mHost.ShownMessage);
        Assert.Equal("abc party", View.mRoomName.Text);
        Assert.True(mHost.UI.UI.IsDialogOpened(DialogType.RoomCreate));
    }
}
