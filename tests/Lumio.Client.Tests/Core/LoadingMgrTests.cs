/*
 * Checks how LoadingMgr turns registered loading entries into dialog messages and when it gives up
 * waiting. Start brings up a client and then listens on the bus, so the tests judge the manager by
 * the open, close and disconnect messages it causes. TakeDialogs empties that record, which lets
 * each step be checked alone. Time moves only as the host is stepped, so the long waits cost
 * little real time.
 */
using Loading;
using Lumio.Client;
using Msg;
using UI;

namespace Lumio.Client.Tests.Core;

public sealed class LoadingMgrTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frame times carry no rounding error and the
    /// time-out can be tested to within a frame.
    /// </summary>
    private readonly SpineHost mHost = new(SpineHost.CoreConfig(), frameTime: 0.25f);
    private readonly List<string> mDialogs = [];
    private readonly List<MsgParam> mBoxes = [];
    private readonly RecordingHaptics mHaptics = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The listeners are added after the client has started, because they need the bus; dialogs
    /// opened during start-up are therefore not recorded.
    /// </summary>
    private GameRootMgr Start(GameState state = GameState.Login)
    {
        var root = mHost.StartClient(state);
        ClientServices.Haptics = mHaptics;
        LuTools.RegistListener(MsgType.OpenDialog, p =>
        {
            mDialogs.Add("open " + (DialogType)p.mIntParam1);
            if (p.mIntParam1 == (int)DialogType.MessageBox)
                mBoxes.Add(Copy(p));
        });
        LuTools.RegistListener(MsgType.CloseDialog, p => mDialogs.Add("close " + (DialogType)p.mIntParam1));
        LuTools.RegistListener(MsgType.DisconnectNet, _ => mDialogs.Add("disconnect"));
        return root;
    }

    /// <summary>
    /// Keeps the text and both actions usable after the handler returns, whatever becomes of the
    /// record it was given.
    /// </summary>
    private static MsgParam Copy(MsgParam p) => new() { mStringParam1 = p.mStringParam1, mAction1 = p.mAction1, mAction2 = p.mAction2 };

    private List<string> TakeDialogs()
    {
        var taken = mDialogs.ToList();
        mDialogs.Clear();
        return taken;
    }

    [Fact]
    public void A_long_entry_upgrades_the_indicator_which_stays_full_until_everything_is_gone_and_closes_a_frame_later()
    {
        Start();
        var loading = LoadingMgr.Inst()!;

        LuTools.RegistLoading("A", false);
        Assert.Equal(["open LoadingCircle"], TakeDialogs());
        LuTools.RegistLoading("B", true);
        Assert.Equal(["close LoadingCircle", "open Loading"], TakeDialogs());
        LuTools.UnRegistLoading("B");
        // Only the short entry A is left, yet the full dialog is opened again: once upgraded, the
        // indicator does not go back while anything is pending.
        Assert.Equal(["close LoadingCircle", "open Loading"], TakeDialogs());

        LuTools.UnRegistLoading("A");
        Assert.Empty(TakeDialogs());
        // The entry is gone at once but the dialogs close on the next step, which leaves room for
        // another entry in the same frame.
        Assert.False(loading.HasLoading());
        mHost.Host.Step();
        Assert.Equal(["close Loading", "close LoadingCircle"], TakeDialogs());

        // Back to short once the indicator has closed.
        LuTools.RegistLoading("C", false);
        Assert.Equal(["open LoadingCircle"], TakeDialogs());
    }

    [Fact]
    public void Entries_count_per_registration_and_a_same_frame_handover_never_closes()
    {
        Start();
        var loading = LoadingMgr.Inst()!;
        // Two registrations of one name need two removals, so the single removal below leaves A
        // pending; removing an unknown name changes nothing.
        LuTools.RegistLoading("A", false);
        LuTools.RegistLoading("A", false);
        LuTools.UnRegistLoading("A");
        LuTools.UnRegistLoading("never-registered");
        mHost.Host.Step(2);
        Assert.True(loading.HasLoading());

        LuTools.UnRegistLoading("A");
        // The entries fall to none and rise to one again without a step between, so the indicator
        // must not flicker.
        LuTools.RegistLoading("Next", false);
        mHost.Host.Step(2);

        Assert.True(loading.HasLoading());
        Assert.DoesNotContain(TakeDialogs(), d => d.StartsWith("close", StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_switch_shows_the_full_loading_dialog_until_it_ends()
    {
        var root = Start();
        LuTools.SwitchState(GameState.Lobby);
        Assert.Equal(["close LoadingCircle", "open Loading"], TakeDialogs());

        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        mHost.Host.Step(3);

        Assert.Equal(["close Loading", "close LoadingCircle"], TakeDialogs());
        Assert.False(LoadingMgr.Inst()!.HasLoading());
    }

    [Fact]
    public void After_35_quiet_seconds_one_box_offers_the_way_back_to_sign_in()
    {
        var root = Start(GameState.Lobby);
        LuTools.RegistLoading("JoinRoom", false);
        // This is 139 frames of 0.25 seconds, one short of the limit; the next half second takes
        // the wait to 35.25 and past it.
        mHost.Host.StepSeconds(34.75f);
        Assert.Empty(mBoxes);

        mHost.Host.StepSeconds(0.5f);
        var box = Assert.Single(mBoxes);
        Assert.Equal(LoadingMgr.POOR_NETWORK_TEXT, box.mStringParam1);
        Assert.Equal([HapticType.Warning], mHaptics.Played);
        // Longer than another full time-out, so a second box would have appeared if the first did
        // not block it.
        mHost.Host.StepSeconds(40);
        Assert.Single(mBoxes);
        Assert.True(LoadingMgr.Inst()!.HasLoading(), "entries stay until the user answers");

        TakeDialogs();
        // Answers the box through its second action. Disconnecting comes first, and the state is
        // already Login when the call returns.
        box.mAction2!();

        Assert.Equal("disconnect", TakeDialogs().First());
        Assert.Equal(GameState.Login, root.GetGameState());
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        mHost.Host.Step(3);
        Assert.False(LoadingMgr.Inst()!.HasLoading());
    }

    [Fact]
    public void The_time_out_can_be_switched_off_and_on_and_a_clear_allows_a_new_box()
    {
        Start();
        LuTools.BoardcastEmptyEvent(MsgType.DisableLoadingTimeOut);
        LuTools.RegistLoading("Auth", true);
        mHost.Host.StepSeconds(80);
        Assert.Empty(mBoxes);

        LuTools.BoardcastEmptyEvent(MsgType.EnableLoadingTimeOut);
        mHost.Host.Step();
        // One frame after enabling is enough, so the 80 seconds spent while the time-out was off
        // still counted.
        Assert.Single(mBoxes);

        LuTools.BoardcastEmptyEvent(MsgType.ClearLoading);
        Assert.False(LoadingMgr.Inst()!.HasLoading());
        LuTools.RegistLoading("Auth", true);
        mHost.Host.StepSeconds(36);
        // Clearing drops the entries and also lets the box appear again; the new wait of 36
        // seconds passes the limit on its own.
        Assert.Equal(2, mBoxes.Count);
    }
}
