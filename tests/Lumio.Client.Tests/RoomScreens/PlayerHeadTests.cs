/*
 * Tests the name tags that float over other participants' heads, with their chat bubbles. The
 * constructor announces one other participant, and the tests then drive that participant's tag
 * directly. FrameStep takes in the record's chat text and mute state, and Place takes a head
 * position in screen pixels plus depth. A bubble shows only when both agree: there is a current
 * message from someone not muted, and the head is in front of the camera and inside the margins.
 */
using System.Numerics;
using LuPlayer;
using Msg;
using UI;
using UI.Templates;

namespace Lumio.Client.Tests.RoomScreens;

public sealed class PlayerHeadTests : IDisposable
{
    private const string OTHER = "OTHERGUID0000001";
    private const int WIDTH = 540, HEIGHT = 960;

    private readonly RoomScreensHost mHost = new();
    private readonly PlayerInfo mOther;

    public PlayerHeadTests()
    {
        // The profile is delivered before the record is announced, so the name and portrait are
        // known when the tag is made.
        RoomScreensHost.DeliverCombinedInfo(OTHER, "Brave Owl", null);
        mOther = Participants.Remote(OTHER);
        Post(MsgType.CreatePlayer, mOther);
    }

    public void Dispose() => mHost.Dispose();

    private PlayerHeadController Controller =>
        (PlayerHeadController)mHost.UI.UI.GetCurScreen()!.GetDialog(DialogType.PlayerHead)!.GetController()!;

    /// <summary>
    /// Single also checks the count: it throws when there is no tag or more than one.
    /// </summary>
    private PlayerHeadMono Tag => Controller.GetPlayerHeads().Single();

    private static void Post(MsgType mt, PlayerInfo record)
    {
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = record;
        LuTools.BoardcastEvent(mt, para);
    }

    /// <summary>Where the tag's bottom centre (its pivot) stands on the screen.</summary>
    private Vector2 PinnedAt()
    {
        var rect = Tag.mRectTransform!.ScreenRect;
        // Screen y grows downwards here, so YMax is the bottom edge.
        return new Vector2(rect.X + rect.Width / 2, rect.YMax);
    }

    [Fact]
    public void Every_other_participant_gets_a_named_tag_the_user_none_and_a_released_one_loses_it()
    {
        Assert.Equal("Brave Owl", Tag.mNameText!.Text);
        Assert.NotNull(Tag.mPortrait!.Texture);
        var mine = Participants.Remote(RoomScreensHost.ME);
        // Remote makes a record for another participant, so the type is changed before it is
        // announced. The count must stay at one, the tag of the other participant.
        mine.mPlayerType = PlayerType.MainPlayer;
        Post(MsgType.CreatePlayer, mine);
        Assert.Single(Controller.GetPlayerHeads());

        Post(MsgType.ReleasePlayer, mOther);

        Assert.Empty(Controller.GetPlayerHeads());
    }

    /// <summary>
    /// The tag is held between MIN_X and WIDTH - MAX_X across, and between MIN_Y and HEIGHT - MAX_Y
    /// down. A head at x = 590 on the 540 wide screen is therefore pinned at 540 - MAX_X, and its
    /// bubble is hidden because the head itself lies outside.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> Heads => new()
    {
        // head on screen (x, y, depth): bubble allowed, tag pinned at
        { 270, 480, 3, true, 270, 480 },
        { PlayerHeadTemplate.MIN_X - 10, 480, 3, false, PlayerHeadTemplate.MIN_X, 480 },
        { WIDTH + 50, 480, 3, false, WIDTH - PlayerHeadTemplate.MAX_X, 480 },
        { 270, 10, 3, false, 270, PlayerHeadTemplate.MIN_Y },
        { 270, HEIGHT, 3, false, 270, HEIGHT - PlayerHeadTemplate.MAX_Y },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void The_tag_is_pinned_over_the_head_inside_the_margins_and_the_bubble_shows_only_inside_them(
        float x, float y, float depth, bool bubble, float pinnedX, float pinnedY)
    {
        Participants.Say(mOther, "Hello there");
        Tag.FrameStep(null);

        Tag.Place(new Vector3(x, y, depth), WIDTH, HEIGHT);

        Assert.Equal(bubble, Tag.mChatRoot!.ActiveSelf);
        var pinned = PinnedAt();
        Assert.Equal(pinnedX, pinned.X, 0.5f);
        Assert.Equal(pinnedY, pinned.Y, 0.5f);
    }

    [Fact]
    public void A_head_behind_the_camera_leaves_the_tag_where_it_was_and_hides_the_bubble_until_it_is_back()
    {
        Participants.Say(mOther, "Hello there");
        Tag.FrameStep(null);
        Tag.Place(new Vector3(300, 500, 3), WIDTH, HEIGHT);
        Assert.True(Tag.mChatRoot!.ActiveSelf);

        // A negative depth means behind the camera, where the projected x and y say nothing
        // useful. The tag must ignore 100, 100 and stay at 300, 500.
        Tag.Place(new Vector3(100, 100, -2), WIDTH, HEIGHT);
        Assert.False(Tag.mChatRoot.ActiveSelf);
        Assert.Equal(new Vector2(300, 500), PinnedAt());

        Tag.Place(new Vector3(300, 500, 3), WIDTH, HEIGHT);
        Assert.True(Tag.mChatRoot.ActiveSelf);
    }

    [Fact]
    public void A_message_shows_for_its_duration_and_the_same_text_again_does_not_restart_it()
    {
        Tag.Place(new Vector3(270, 480, 3), WIDTH, HEIGHT);
        Participants.Say(mOther, "Hello there");
        Tag.FrameStep(null);
        Assert.True(Tag.mChatRoot!.ActiveSelf);
        Assert.Equal("Hello there", Tag.mChatText!.Text);
        var shownAt = Tag.mChatBeginShowTime;

        mHost.Step(20);
        Participants.Say(mOther, "Hello there");
        Tag.FrameStep(null);
        Assert.Equal(shownAt, Tag.mChatBeginShowTime);
        // The message is now 30.5 s old and has to be gone. Had the repeated text restarted the
        // clock at 20 s, it would be only 10.5 s old.
        mHost.Step(10.5f);
        Tag.FrameStep(null);
        Assert.False(Tag.mChatRoot.ActiveSelf);

        Participants.Say(mOther, "Still here?");
        Tag.Place(new Vector3(270, 480, 3), WIDTH, HEIGHT); // the frames stepped placed it by the scene's camera
        Tag.FrameStep(null);
        Assert.True(Tag.mChatRoot.ActiveSelf);
        // Closing acts at once, without waiting for a frame.
        Tag.mChatClose!.Click();
        Assert.False(Tag.mChatRoot.ActiveSelf);
    }

    [Fact]
    public void Muting_the_participant_hides_the_bubble_on_the_next_frame()
    {
        Tag.Place(new Vector3(270, 480, 3), WIDTH, HEIGHT);
        Participants.Say(mOther, "Hello there");
        Tag.FrameStep(null);
        Assert.True(Tag.mChatRoot!.ActiveSelf);

        // The muted ids are a JSON array in the user's own data, so muting is simulated by
        // delivering that data again with the other's id in it.
        RoomScreensHost.DeliverCombinedInfo(RoomScreensHost.ME, "Sunny Fox", "[\"" + OTHER + "\"]");
        Tag.FrameStep(null);

        Assert.False(Tag.mChatRoot.ActiveSelf);
        // New text must not bring the bubble back while the mute lasts.
        Participants.Say(mOther, "Can you hear me?");
        Tag.FrameStep(null);
        Assert.False(Tag.mChatRoot.ActiveSelf);
    }

    [Fact]
    public void A_long_message_grows_the_bubble_upwards_above_the_tag_and_keeps_its_text_inside()
    {
        // A head at y = 700 leaves plenty of screen above the tag for the bubble to grow into.
        Tag.Place(new Vector3(270, 700, 3), WIDTH, HEIGHT);
        Participants.Say(mOther, "Has anyone seen the fountain at night? It glows in every colour and the benches get warm.");
        Tag.FrameStep(null);
        // The layout needs a frame to measure the new text. That frame also places the tag by the
        // scene's camera, so the tag is put back before the second frame settles the final
        // rectangles.
        mHost.UI.Host.Step();
        Tag.Place(new Vector3(270, 700, 3), WIDTH, HEIGHT);
        mHost.UI.Host.Step();

        var bubble = ((Lumio.Engine.UI.RectTransform)Tag.mChatRoot!.Transform).ScreenRect;
        var pill = ((Lumio.Engine.UI.RectTransform)Tag.mRoot!.Transform).ScreenRect;
        var text = Tag.mChatText!.RectTransform.ScreenRect;
        // With y growing downwards, the bubble is above the tag when its bottom edge is no greater
        // than the tag's top edge.
        Assert.True(bubble.YMax <= pill.Y, $"bubble {bubble} overlaps the tag {pill}");
        Assert.True(bubble.Height > 2 * pill.Height, $"a four-line message should make the bubble tall: {bubble} {text} {pill}");
        Assert.True(text.Y >= bubble.Y && text.YMax <= bubble.YMax, $"text {text} leaves the bubble {bubble}");
    }
}
