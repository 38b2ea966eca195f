/*
 * Tests two things that hang on a remote participant: the name tag that opens a profile, and the
 * hiding of a muted participant's brush strokes. The constructor delivers user data for the local
 * user and Bob, registers Bob's player record and announces it, so both tests start with him in
 * the room.
 */
using Lumio.Client.Tests.RoomScreens;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using LuPlayer;
using Msg;
using UI;

namespace Lumio.Client.Tests.Selection;

public sealed class NameTagAndMuteTests : IDisposable
{
    private readonly SelectionHost mHost = new();
    private readonly PlayerInfo mBob;

    public NameTagAndMuteTests()
    {
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox");
        SelectionHost.DeliverUser("bob", "Bob", "0003");
        mBob = Participants.Remote("bob");
        // The record joins the player list before the event is broadcast, so whoever handles the
        // event can already find Bob there.
        PlayerMgr.Inst()!.GetPlayerInfos().Add(mBob);
        var para = LuTools.GetMsgParam()!;
        para.mSystemObjectParam1 = mBob;
        LuTools.BoardcastEvent(MsgType.CreatePlayer, para);
        mHost.Room.Step(0.2f);
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Tapping_a_name_tag_opens_that_participants_profile()
    {
        // Single also checks that Bob's is the one tag present and that the local user has none.
        var tag = ((PlayerHeadController)mHost.Room.UI.UI.GetCurScreen()!.GetDialog(DialogType.PlayerHead)!.GetController()!).GetPlayerHeads().Single();

        tag.mProfileBtn!.Click();
        mHost.Room.Step(0.2f);

        Assert.True(mHost.IsOpen(DialogType.Profile));
        Assert.Equal("Bob", mHost.View<ProfileView>(DialogType.Profile).mName!.Text);
    }

    [Fact]
    public void A_muted_participants_brush_strokes_hide_on_this_client_and_come_back_when_unmuted()
    {
        // The actor number is what ties the brush to Bob. Without a match the brush would not find
        // him as its owner, and muting him could not reach the stroke.
        var brush = Lumio.Client.Tests.Prop.BrushHost.MakeBrush(mine: false, actor: mBob.mNetPlayer!.ActorNumber);
        var stroke = new GameObject("Line").AddComponent<LineRenderer>();
        brush.mLinesList.Add(stroke);
        Assert.Same(mBob, brush.GetOwnerInfo());

        mHost.Room.Step(0.2f);
        Assert.True(stroke.GameObject.ActiveSelf);

        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox", muted: "bob");
        mHost.Room.Step(0.2f);
        Assert.True(mBob.IsMuted());
        Assert.False(stroke.GameObject.ActiveSelf);

        // Delivering the user without a mute list unmutes Bob, since each delivery replaces the
        // earlier data.
        SelectionHost.DeliverUser(SelectionHost.ME, "Sunny Fox");
        mHost.Room.Step(0.2f);
        Assert.False(mBob.IsMuted());
        Assert.True(stroke.GameObject.ActiveSelf);
    }
}
