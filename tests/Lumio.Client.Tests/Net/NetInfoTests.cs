/*
 * Tests the reconnection state in NetInfo and the rule for how long a player may be in the
 * background before the room must be entered afresh. Time moves only as the host is stepped or as
 * the FocusChange messages state it, so limits can be checked closely from both sides. The notices
 * that NetInfo shows are recorded through NetSpine.Notice and counted.
 */
using LuNet;
using Msg;

namespace Lumio.Client.Tests.Net;

public class NetInfoTests
{
    [Fact]
    public void Reconnected_recently_holds_for_two_seconds_after_the_success_and_never_before()
    {
        using var world = new NetSpine();
        world.Record(MsgType.OpenDialog, NetSpine.Notice);
        var info = new NetInfo();
        Assert.False(info.IsReconnectRecently());
        // Without any success so far, neither the start nor a later moment may count as recent.
        world.Spine.Host.StepSeconds(3);
        Assert.False(info.IsReconnectRecently());

        info.SetReconnecting(true);
        world.Spine.Host.StepSeconds(1);
        Assert.False(info.IsReconnectRecently());
        info.SetReconnecting(false);
        // The repeated call must not announce the success again; the last assertion expects a
        // single notice.
        info.SetReconnecting(false);
        Assert.True(info.IsReconnectRecently());
        // 1.9 seconds lie within the two-second limit; the further 0.2 make 2.1 and pass it.
        world.Spine.Host.StepSeconds(1.9f);
        Assert.True(info.IsReconnectRecently());
        world.Spine.Host.StepSeconds(0.2f);
        Assert.False(info.IsReconnectRecently());
        Assert.Single(world.Seen, s => s == "OpenDialog:Reconnect successful!");
    }

    [Fact]
    public void The_indicator_cycles_its_dots_five_times_a_second_until_the_reconnection_ends()
    {
        using var world = new NetSpine();
        world.Record(MsgType.OpenDialog, NetSpine.Notice);
        var info = world.Net.GetNetInfo();

        info.SetReconnecting(true);
        // A notice comes at once and then every 0.2 seconds: at 0, 0.2, 0.4, 0.6, 0.8 and 1.0,
        // which makes six. Stopping at 1.15 keeps clear of the next one at 1.2.
        world.Spine.Host.StepSeconds(1.15f);
        var shown = world.Seen.ToList();
        Assert.Equal(6, shown.Count);
        Assert.Equal(["OpenDialog:Reconnecting..", "OpenDialog:Reconnecting...", "OpenDialog:Reconnecting.", "OpenDialog:Reconnecting.."], shown.Take(4));

        info.SetReconnecting(false);
        world.Spine.Host.StepSeconds(1);
        Assert.Equal([.. shown, "OpenDialog:Reconnect successful!"], world.Seen);
    }

    [Fact]
    public void Reset_stops_the_indicator_without_a_message()
    {
        using var world = new NetSpine();
        world.Record(MsgType.OpenDialog, NetSpine.Notice);
        var info = world.Net.GetNetInfo();
        info.SetReconnectingManually(true);
        world.Spine.Host.Step();
        info.Reset();
        // Counted after Reset, so notices shown before it are allowed and only later ones fail the
        // test.
        var count = world.Seen.Count;
        world.Spine.Host.StepSeconds(1);
        Assert.Equal(count, world.Seen.Count);
        Assert.False(info.IsReconnectingManually());
        Assert.DoesNotContain("OpenDialog:Reconnect successful!", world.Seen);
    }

    [Theory]
    [InlineData(70f, false)]
    [InlineData(71f, false)]
    [InlineData(71.5f, true)]
    [InlineData(300f, true)]
    public void Back_from_the_background_after_more_than_the_time_out_the_wait_and_ten_seconds_the_room_is_entered_afresh(float away, bool kicked)
    {
        // The limit is 1 second of time-out, 60 of waiting and 10 more, so 71 in all. Exactly 71
        // is still allowed and 71.5 is too long. The empty-room time does not add to it, or 71.5
        // would pass as well.
        using var world = new NetSpine("""{ "mReconnectCD": 1, "mPlayerReconnectWaitTimeMS": 60000, "mEmptyRoomWaitTimeMS": 1000 }""");
        world.SetTitleData(("NetClientTimeout", "1000"));
        world.SwitchTo(GameState.Lobby);
        world.SwitchTo(GameState.Room);

        world.Post(MsgType.FocusChange, false, 100);
        world.Post(MsgType.FocusChange, true, 100 + away);
        Assert.Equal(kicked, world.Connection.IsMustBeKickedFromRoom());

        // a short absence afterwards clears the verdict again
        world.Post(MsgType.FocusChange, false, 500);
        world.Post(MsgType.FocusChange, true, 501);
        Assert.False(world.Connection.IsMustBeKickedFromRoom());
    }

    [Fact]
    public void Focus_outside_a_room_is_not_watched()
    {
        using var world = new NetSpine("""{ "mPlayerReconnectWaitTimeMS": 60000 }""");
        world.SwitchTo(GameState.Lobby);
        // An absence of 900 seconds is far over the limit, but it begins in the lobby and so has
        // no effect.
        world.Post(MsgType.FocusChange, false, 100);
        world.Post(MsgType.FocusChange, true, 1000);
        Assert.False(world.Connection.IsMustBeKickedFromRoom());
    }
}
