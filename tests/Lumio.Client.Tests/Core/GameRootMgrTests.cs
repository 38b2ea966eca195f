/*
 * Drives GameRootMgr through whole state switches and checks which modules live, in which frame
 * each step happens and how faults are contained. Probe modules write what they see to the shared
 * Journal, and tests compare the frame numbers of its entries. Most cases start a client, clear
 * the Journal so that start-up entries cannot match, request a switch and then step the host.
 * Later cases cover coroutines, delayed actions, focus, root destruction and the forwarding of
 * errors to analytics.
 */
using System.Collections;
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Msg;

namespace Lumio.Client.Tests.Core;

public sealed class GameRootMgrTests : IDisposable
{
    /// <summary>
    /// Login and Lobby use different scenes, while Lobby and Room share World, so the table offers
    /// both kinds of switch. Going from Lobby to Room drops A, keeps B and adds C. Update mixes an
    /// unknown name, a class that cannot be created and an empty name in among the good ones.
    /// </summary>
    private static readonly string sConfig = SpineHost.Config(
        ("Update", "Entry", "Login", $"\"Msg.MsgMgr\", \"Nope.NopeMgr\", \"Test.Broken\", \"\", {Probes.A}"),
        ("Login", "Entry", "Login", $"\"Msg.MsgMgr\", {Probes.A}"),
        ("Lobby", "World", "Lobby", $"\"Msg.MsgMgr\", {Probes.A}, {Probes.B}"),
        ("Room", "World", "Room", $"\"Msg.MsgMgr\", {Probes.B}, {Probes.C}"));

    private readonly SpineHost mHost;

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each test gets its own host; the
    /// probes are registered first because the configuration refers to them by name.
    /// </summary>
    public GameRootMgrTests()
    {
        Probes.Register();
        mHost = new SpineHost(sConfig);
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Keeps the order in which the root reports its modules, so comparisons check order as well as
    /// membership. It needs a live root.
    /// </summary>
    private static string[] LiveModuleNames() =>
        GameRootMgr.Inst()!.GetLiveModules().Select(m => m.GetModuleName()).ToArray();

    [Fact]
    public void The_first_switch_creates_the_bus_then_shows_the_screen_and_announces_the_state_a_frame_apart()
    {
        // Only creates the root, so the test can still see the first switch in progress.
        mHost.CreateRoot(GameState.Login);
        var root = GameRootMgr.Inst()!;
        Assert.True(root.IsSwitchingState());

        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        // The closing entries may come after the switching flag drops, and FrameOf fails on an
        // entry that has not been written yet.
        mHost.Host.Step(2);

        var init = Journal.FrameOf("Test.ProbeA.Init");
        Assert.Equal(init + 1, Journal.FrameOf("Test.ProbeA.Screen Login"));
        // On the first switch there is no earlier state, so the starting state is reported as the
        // previous one too.
        Assert.Equal(init + 2, Journal.FrameOf("Test.ProbeA.After Login<-Login"));
        Assert.Equal(init + 3, Journal.FrameOf("Test.ProbeA.UnRegist StateSwitch"));
        // No bus existed when the switch began, so its start reached nobody.
        Assert.DoesNotContain(Journal.Texts(), t => t.Contains(".Before", StringComparison.Ordinal) || t.Contains(".Regist", StringComparison.Ordinal));
        Assert.Equal(["Msg.MsgMgr", "Test.ProbeA"], LiveModuleNames());
        Assert.Equal(1, mHost.SceneBuilds["Entry"]);
        Assert.Equal(GameState.Login, LuTools.GetGameState());
    }

    [Fact]
    public void A_switch_to_another_scene_runs_its_steps_in_order_across_frames()
    {
        var root = mHost.StartClient(GameState.Login);
        Journal.Clear();
        // Taken before the request, so the frames journalled below can be measured from it.
        var request = Time.FrameCount;

        LuTools.SwitchState(GameState.Lobby);

        // Steps 1 and 2 run inside the request.
        Assert.Equal(["Test.ProbeA.Regist StateSwitch True", "Test.ProbeA.Before Lobby<-Login"], Journal.Texts());
        Assert.True(root.IsSwitchingState());
        // The new state is reported as soon as the switch is accepted, before its scene or modules
        // exist.
        Assert.Equal(GameState.Lobby, root.GetGameState());
        Assert.Equal(GameState.Login, root.GetLastGameState());

        mHost.Host.Step();
        Assert.True(root.IsLoadingScene());
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        mHost.Host.Step(2);

        var created = Journal.FrameOf("Test.ProbeB.Init");
        Assert.True(created >= request + 2, "modules are created only once the new scene is loaded");
        Assert.Equal(created + 1, Journal.FrameOf("Test.ProbeA.Screen Lobby"));
        Assert.Equal(created + 2, Journal.FrameOf("Test.ProbeB.After Lobby<-Login"));
        Assert.Equal(created + 3, Journal.FrameOf("Test.ProbeB.UnRegist StateSwitch"));
        Assert.False(root.IsLoadingScene());
        Assert.Equal(1, mHost.SceneBuilds["World"]);
        Assert.Equal(["Msg.MsgMgr", "Test.ProbeA", "Test.ProbeB"], LiveModuleNames());
    }

    /// <summary>
    /// Lobby and Room both use World, so no scene load separates the release of old modules from
    /// the creation of new ones.
    /// </summary>
    [Fact]
    public void A_same_scene_switch_releases_after_announcing_and_creates_the_next_frame_keeping_shared_modules()
    {
        mHost.StartClient(GameState.Lobby);
        var shared = ProbeB.Inst()!;
        var released = ProbeA.Inst()!;
        Journal.Clear();
        var request = Time.FrameCount;

        LuTools.SwitchState(GameState.Room);
        mHost.Host.Step(6);

        var texts = Journal.Texts();
        Assert.True(Journal.IndexOf("Test.ProbeA.Before Room<-Lobby") < Journal.IndexOf("Test.ProbeA.Release"),
            "a module about to be released still hears BeforeEnterState");
        // The release falls in the frame of the request and the creation in the next one, so old
        // and new modules are not swapped within one frame.
        Assert.Equal(request, Journal.FrameOf("Test.ProbeA.Release"));
        Assert.Equal(request + 1, Journal.FrameOf("Test.ProbeC.Init"));
        Assert.DoesNotContain("Test.ProbeB.Init", texts);
        Assert.DoesNotContain("Test.ProbeB.Release", texts);
        // The count is still the one build made for Lobby, so the switch did not rebuild the
        // scene.
        Assert.Equal(1, mHost.SceneBuilds["World"]);
        Assert.Equal(["Msg.MsgMgr", "Test.ProbeB", "Test.ProbeC"], LiveModuleNames());
        Assert.Same(shared, ProbeB.Inst());
        // Released, yet still reachable with the state its Clear left.
        Assert.Same(released, ProbeA.Inst());
        Assert.Equal(2, released.mClears);
    }

    [Fact]
    public void Requests_for_the_current_state_or_during_a_switch_are_dropped()
    {
        var root = mHost.StartClient(GameState.Login);
        Journal.Clear();

        // Login is already the current state, so eight frames must pass without a single journal
        // entry.
        LuTools.SwitchState(GameState.Login);
        mHost.Host.Step(8);
        Assert.Empty(Journal.Entries);

        // Asks for Room from inside the announcement of the Lobby switch, and the request after
        // the next step asks again while that switch is still running. Both must be dropped rather
        // than queued.
        LuTools.RegistListener(MsgType.BeforeEnterState, _ => LuTools.SwitchState(GameState.Room));
        LuTools.SwitchState(GameState.Lobby);
        mHost.Host.Step();
        LuTools.SwitchState(GameState.Room);
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        mHost.Host.Step(3);

        Assert.Equal(GameState.Lobby, root.GetGameState());
        Assert.Single(Journal.Texts(), t => t.StartsWith("Test.ProbeA.Before", StringComparison.Ordinal));
        // Only Room lists probe C, so a null instance shows that neither dropped request was
        // carried out later.
        Assert.Null(ProbeC.Inst());
    }

    [Fact]
    public void Unknown_and_unconstructible_module_names_are_logged_and_the_switch_goes_on()
    {
        mHost.Host.ExpectLog("Tools:Type.GetType failed Nope.NopeMgr");
        mHost.Host.ExpectLog("Tools:Activator.CreateInstance failed Test.Broken");

        mHost.StartClient(GameState.Update);

        // The empty name adds no module and has no log line expected for it, unlike the two bad
        // names.
        Assert.Equal(["Msg.MsgMgr", "Test.ProbeA"], LiveModuleNames());
        // Used as an assertion: FrameOf fails when the entry is missing, and its result is not
        // needed.
        Journal.FrameOf("Test.ProbeA.After Update<-Update");
    }

    [Fact]
    public void Frame_updates_reach_every_live_module_and_routines_survive_scene_loads()
    {
        var root = mHost.StartClient(GameState.Login);
        var ticks = new List<int>();
        LuTools.StartCoroutine(Ticker(ticks));
        // StartCoroutine runs the routine up to its first yield at once, so there is one tick
        // before any frame is stepped.
        Assert.Single(ticks);

        var before = ProbeA.Inst()!.mUpdates;
        LuTools.SwitchState(GameState.Lobby);
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        mHost.Host.Step(3);

        Assert.True(ProbeA.Inst()!.mUpdates - before >= 5);
        Assert.True(ProbeB.Inst()!.mUpdates > 0);
        // Ticks are frame numbers, so matching an unbroken range means the routine ran exactly
        // once in each frame, scene load included. Ticks of 7, 8, 10 would fail.
        Assert.Equal(Enumerable.Range(ticks[0], ticks.Count), ticks);
        Assert.True(ticks.Count >= 6, "the routine kept running through the scene load");
    }

    [Fact]
    public void A_fault_in_one_module_is_logged_and_the_frame_and_the_other_modules_go_on()
    {
        mHost.Host.ExpectLog("GameRootMgr:Test.ProbeA Update threw System.InvalidOperationException: handler fault");
        mHost.StartClient(GameState.Lobby);
        LuTools.RegistListener(MsgType.JoinRandomRoom, _ => throw new InvalidOperationException("handler fault"));
        // The update posts a message whose handler throws, so the exception passes through the bus
        // and surfaces in the update of probe A.
        ProbeA.Inst()!.mOnUpdate = () => LuTools.BoardcastEmptyEvent(MsgType.JoinRandomRoom);
        var before = ProbeB.Inst()!.mUpdates;

        mHost.Host.Step(3);

        // Probe B comes after probe A in the Lobby list, so it gets its three updates only if the
        // fault is caught per module and does not end the loop.
        Assert.Equal(before + 3, ProbeB.Inst()!.mUpdates);
        // One line per frame shows that the faulty module stays live and is updated again after
        // each fault.
        Assert.Equal(3, mHost.Host.LogEntries.Count(e => e.Text.Contains("Update threw", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handler_that_throws_during_a_switch_ends_it_and_later_switches_are_still_accepted()
    {
        mHost.Host.ExpectLog("GameRootMgr:switch to Lobby threw System.InvalidOperationException: no screen");
        var root = mHost.StartClient(GameState.Login);
        // The listener stays registered for the whole test; clearing this flag lets the later
        // switch pass through the same handler.
        var fail = true;
        LuTools.RegistListener(MsgType.GotoScreen, _ =>
        {
            if (fail)
                throw new InvalidOperationException("no screen");
        });
        Journal.Clear();

        LuTools.SwitchState(GameState.Lobby);
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20), "the failed switch left the root switching");
        Assert.False(root.IsLoadingScene());
        // The loading entry of the failed switch must still be removed, or the loading indicator
        // would stay up.
        Assert.Contains("Test.ProbeA.UnRegist StateSwitch", Journal.Texts());

        fail = false;
        LuTools.SwitchState(GameState.Room);
        Assert.True(mHost.Host.RunUntil(() => !root.IsSwitchingState(), 20));
        // The previous state is Lobby, so a switch that failed at its screen still counts as
        // having entered its state.
        Journal.FrameOf("Test.ProbeC.After Room<-Lobby");
    }

    [Fact]
    public void Routines_started_through_the_bus_can_be_stopped_and_delayed_actions_wait_game_time()
    {
        mHost.StartClient(GameState.Login);
        var ticks = new List<int>();
        var routine = Ticker(ticks);
        LuTools.StartCoroutine(routine);
        mHost.Host.Step(2);
        // Stopping works by identity, so the same enumerator that was started has to be passed.
        LuTools.StopCoroutine(routine);
        mHost.Host.Step(3);
        // One tick at the start and one for each of the first two steps make three; the three
        // steps after the stop add none.
        Assert.Equal(3, ticks.Count);

        // A negative value marks an action that has not fired, since the clock does not go below
        // zero.
        var fired = -1f;
        var start = Time.TimeSinceStart;
        LuTools.DelayAction(() => fired = Time.TimeSinceStart, 0.5f);
        mHost.Host.StepSeconds(0.4f);
        Assert.Equal(-1f, fired);
        mHost.Host.StepSeconds(0.2f);
        // After 0.4 seconds nothing has fired and after 0.6 it has. The action runs on the first
        // frame at or past its delay, so the range leaves a little room for one frame.
        Assert.InRange(fired - start, 0.5f, 0.55f);
    }

    [Fact]
    public void Focus_changes_are_posted_with_the_user_and_destroying_the_root_disconnects()
    {
        ClientServices.Identity = new FixedIdentity("user-42");
        var root = mHost.StartClient(GameState.Login);
        Journal.Clear();

        mHost.Host.SetFocus(false);
        Assert.Contains("Test.ProbeA.Focus False user-42", Journal.Texts());

        var analytics = new RecordingAnalytics();
        ClientServices.Analytics = analytics;
        mHost.Host.ExpectLog("closing failed");
        // Logs an error from inside the disconnect that destroying the root causes, to show that
        // forwarding is still active at that point.
        LuTools.RegistListener(MsgType.DisconnectNet, _ => LuLogger.LogError("closing failed"));
        // Destroys at once, so the checks below need no frame in between.
        EngineObject.DestroyImmediate(root.GameObject);
        Assert.Contains("Test.ProbeA.DisconnectNet", Journal.Texts());
        Assert.Null(GameRootMgr.Inst());
        Assert.True(LuTools.IsEditorMode());
        // An error raised while disconnecting is still forwarded; after that the root hears no more lines.
        LuLogger.LogError("closing failed");
        var late = false;
        // Routines end with the root: a later one is dropped, not thrown at its poster.
        LuTools.DelayAction(() => late = true, 0);
        mHost.Host.Step(2);
        Assert.False(late);
        // The same text was logged twice, once during the disconnect and once after it, so a
        // single event proves that the second line was not forwarded.
        var forwarded = Assert.Single(analytics.Events, e => e.Name == "LogError");
        Assert.EndsWith("closing failed", forwarded.Parameters["logString"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_root_removes_itself_and_leaves_the_first_untouched()
    {
        var first = mHost.StartClient(GameState.Login);
        Journal.Clear();

        var second = ClientBootstrap.CreateRoot(GameState.Lobby);
        // Eight frames would be long enough for a switch to Lobby to show, had the second root
        // started one.
        mHost.Host.Step(8);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameRootMgr.Inst());
        Assert.Equal(GameState.Login, first.GetGameState());
        // A stray root must not tear down the live session's connection.
        Assert.DoesNotContain("Test.ProbeA.DisconnectNet", Journal.Texts());
        Assert.Equal(["Msg.MsgMgr", "Test.ProbeA"], LiveModuleNames());
    }

    [Fact]
    public void Error_and_exception_lines_go_to_analytics_once_it_exists_and_other_lines_never()
    {
        mHost.Host.ExpectLog("early failure");
        mHost.Host.ExpectLog("late failure");
        mHost.Host.ExpectLog("thrown failure");
        mHost.StartClient(GameState.Login);
        // Analytics does not exist yet, so this line is not forwarded, and the count below shows
        // that it is not replayed later either.
        LuLogger.LogError("early failure");

        var analytics = new RecordingAnalytics();
        ClientServices.Analytics = analytics;
        LuLogger.Log("plain line");
        LuLogger.LogWarning("warning line");
        LuLogger.LogError("late failure");
        Lumio.Engine.Hosting.Log.Exception(new InvalidOperationException("thrown failure"));

        // Errors and exceptions share one event name; only the type parameter tells them apart.
        Assert.Equal(["LogError", "LogError"], analytics.Events.Select(e => e.Name));
        var error = analytics.Events[0].Parameters;
        Assert.Equal("Error", error["type"]);
        Assert.Matches(@"^\[.+\]\[E\]late failure$", error["logString"]);
        Assert.NotEmpty(error["stackTrace"]);
        var exception = analytics.Events[1].Parameters;
        Assert.Equal("Exception", exception["type"]);
        Assert.Contains("thrown failure", exception["logString"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_the_others_run_on()
    {
        mHost.Host.ExpectLog("InvalidOperationException: routine fault");
        mHost.StartClient(GameState.Login);
        var ticks = new List<int>();
        LuTools.StartCoroutine(Ticker(ticks));
        LuTools.StartCoroutine(Faulty());

        mHost.Host.Step(3);

        // One tick at the start plus three steps make four, so the fault in the other routine cost
        // this one no frame.
        Assert.Equal(4, ticks.Count);
    }

    private static IEnumerator Faulty()
    {
        // Yielding first moves the throw out of StartCoroutine and into a later frame, where the
        // code that runs the routines has to deal with it.
        yield return null;
        throw new InvalidOperationException("routine fault");
    }

    /// <summary>
    /// Has no end of its own, so it ticks once per resume until it is stopped or its runner goes
    /// away.
    /// </summary>
    private static IEnumerator Ticker(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }
}
