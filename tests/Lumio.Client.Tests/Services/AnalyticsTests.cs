/*
 * Checks the way of an analytics event from a broadcast message or a direct call to the back-end,
 * at two levels. AnalyticsTests runs the client with a replaced transport that either collects
 * batches in mBatches or fails them, depending on mBackendAway; events pass from the manager to
 * its sender and show up in Sent. AnalyticsQueueTests drives the queue and the sender directly,
 * with a temporary folder and transports that fail. Most tests call Send themselves rather than
 * wait for the sender's own timing.
 */
using Analytics;
using Lumio.Backend.Contracts;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Hosting;
using Msg;
using Platform.Analytics;
using Platform.Backend;

namespace Lumio.Client.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private const string MODULES = SpineHost.CORE_MODULES + ", \"Analytics.AnalyticsMgr\"";

    // Login without analytics, Lobby and Room with it.
    private readonly SpineHost mSpine = new(SpineHost.Config(
        ("Login", "Entry", "Login", SpineHost.CORE_MODULES),
        ("Lobby", "World", "Lobby", MODULES),
        ("Room", "World", "Room", MODULES)));

    /// <summary>
    /// One entry per delivered batch; a batch that failed leaves no trace here.
    /// </summary>
    private readonly List<List<AnalyticsEvent>> mBatches = [];
    /// <summary>
    /// Read at each sending attempt, so a test can take the back-end away and bring it back in the
    /// middle of a run.
    /// </summary>
    private bool mBackendAway;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own transport and empty
    /// batches before its client starts.
    /// </summary>
    public AnalyticsTests()
    {
        AnalyticsDelivery.Current.mTransport = (batch, onSent, onFailed) =>
        {
            if (mBackendAway)
            {
                // Fails without an HTTP code, as when no answer came at all, and returns so that
                // onSent is not called for the same batch.
                onFailed(new BackendError("no answer"));
                return;
            }
            // Copied, so the record stays as it was even if the sender goes on using its list.
            mBatches.Add([.. batch]);
            onSent();
        };
    }

    public void Dispose() => mSpine.Dispose();

    private IEnumerable<AnalyticsEvent> Sent => mBatches.SelectMany(b => b);

    /// <summary>
    /// Waits for both the end of the switch and the wanted state, since either alone could hold too
    /// early; a switch that does not finish within the limit of 30 fails with the state's name.
    /// </summary>
    private void SwitchTo(GameState state)
    {
        LuTools.SwitchState(state);
        var root = GameRootMgr.Inst()!;
        Assert.True(mSpine.Host.RunUntil(() => !root.IsSwitchingState() && root.GetGameState() == state, 30), "switch to " + state);
    }

    private static void Post(MsgType type, Action<MsgParam> fill)
    {
        var para = LuTools.GetMsgParam()!;
        fill(para);
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>
    /// The ticket runs out an hour from now, so the sign-in is still valid while the test runs.
    /// </summary>
    private static void SignIn(string user, bool created) =>
        Post(MsgType.LoginSuccess, p => p.mSystemObjectParam1 = new LoginResult(user, "ticket", DateTimeOffset.UtcNow.AddHours(1), created, null));

    [Fact]
    public void Events_before_the_module_exists_are_not_sent_and_later_ones_are_batched_to_the_backend()
    {
        // The Login state's module list has no AnalyticsMgr, so nobody is listening when "before"
        // is posted.
        mSpine.StartClient();
        Post(MsgType.JoinSpecificRoom, p => p.mStringParam1 = "before");
        SwitchTo(GameState.Lobby);
        Post(MsgType.JoinSpecificRoom, p => p.mStringParam1 = "after");
        LuLoggerError("boom");
        // Sends at once what has gathered so far, so the test need not run until the next
        // interval.
        AnalyticsMgr.Inst()!.GetSender()!.Send();

        var rooms = Sent.Where(e => e.Name == "JoinSpecificRoom").Select(e => e.Parameters!["mStringParam1"]);
        Assert.Equal(["after"], rooms);
        // Single also proves that one logged error makes one event, not several.
        var error = Assert.Single(Sent, e => e.Name == "LogError");
        Assert.Equal("Error", error.Parameters!["type"]);
        Assert.Contains("boom", error.Parameters["logString"]);
        Assert.Contains(Sent, e => e.Name == "AfterEnterState" && e.Parameters!["mStringParam3"] == "Lobby");
    }

    /// <summary>
    /// The host has to be told of the text before the error is logged, or the error would come
    /// unannounced.
    /// </summary>
    private void LuLoggerError(string text)
    {
        mSpine.Host.ExpectLog(text);
        LuLogger.LogError(text);
    }

    [Fact]
    public void A_second_sign_in_tags_the_session_with_the_new_user()
    {
        mSpine.StartClient(GameState.Lobby);
        var analytics = AnalyticsMgr.Inst()!;

        SignIn("USER000000000001", created: true);
        SignIn("USER000000000002", created: false);
        // A payload of the wrong type must be passed over: the user below is still the second one
        // and no third session event is sent.
        Post(MsgType.LoginSuccess, p => p.mSystemObjectParam1 = "not a login result");

        Assert.Equal("USER000000000002", analytics.mSessionUserID);
        Assert.Equal("USER000000000002", analytics.GetSessionProperties()["UserID"]);
        Assert.Equal("False", analytics.GetSessionProperties()["NewlyCreated"]);
        Assert.Equal(DeviceFacts.INSTALLER_STORE, analytics.GetSessionProperties()["AppStore"]);
        analytics.GetSender()!.Send();
        // Compared as a sequence, so there is one session event per valid sign-in, in the order
        // they happened.
        Assert.Equal(["USER000000000001", "USER000000000002"],
            Sent.Where(e => e.Name == AnalyticsMgr.SESSION_EVENT).Select(e => e.Parameters!["UserID"]));
    }

    [Fact]
    public void Events_wait_on_disk_while_the_backend_is_away_and_reach_it_in_the_next_run()
    {
        // Set before the client starts, because entering the Lobby already produces events that
        // would otherwise be delivered.
        mBackendAway = true;
        mSpine.StartClient(GameState.Lobby);
        var first = AnalyticsMgr.Inst()!;
        first.LogEvent("Connect", new Dictionary<string, string> { ["Port"] = "5055" });
        first.GetSender()!.Send();
        Assert.Empty(mBatches);
        // Checked before Release, so it is the failed send that wrote the file and not the
        // shutdown.
        Assert.True(File.Exists(first.GetSender()!.QueuePath));
        // Releasing the first manager and creating a second by hand plays the end of one run and
        // the start of the next; the queue file is all that links the two.
        first.Release();

        mBackendAway = false;
        var second = new AnalyticsMgr();
        second.Init("Analytics.AnalyticsMgr");
        second.GetSender()!.Send();
        // Once everything was sent, saving the empty queue must leave no file behind, or the next
        // run would send the same events again.
        second.GetSender()!.Save();

        Assert.Equal("5055", Assert.Single(Sent, e => e.Name == "Connect").Parameters!["Port"]);
        Assert.False(File.Exists(second.GetSender()!.QueuePath));
    }

    [Fact]
    public void A_sign_in_sends_what_waited_without_the_retry_delay()
    {
        mBackendAway = true;
        mSpine.StartClient(GameState.Lobby);
        var sender = AnalyticsMgr.Inst()!.GetSender()!;
        for (var i = 0; i < 3; i++)
            sender.Send(); // three failures: the next try is minutes away
        mBackendAway = false;
        // The back-end is there again, yet nothing goes out, because the sender is still waiting
        // after its failures.
        mSpine.Host.Step(5);
        Assert.Empty(mBatches);

        // After the sign-in a single step is enough, and the batch includes the AfterEnterState
        // event from before it.
        SignIn("USER000000000001", created: false);
        mSpine.Host.Step();

        Assert.Contains(Sent, e => e.Name == "AfterEnterState");
        Assert.Equal(LuTools.GetVersion(), Assert.Single(Sent, e => e.Name == AnalyticsMgr.SESSION_EVENT).Parameters!["AppVersion"]);
    }

    [Fact]
    public void A_crash_is_an_event_with_its_stack_and_is_on_disk_before_the_process_ends()
    {
        mBackendAway = true;
        mSpine.StartClient(GameState.Lobby);
        var analytics = AnalyticsMgr.Inst()!;
        Exception crash;
        try
        {
            // Really thrown and caught, because an exception that was only constructed has no
            // stack trace, and the test looks for its own method name in it.
            throw new InvalidOperationException("render thread died");
        }
        catch (InvalidOperationException e)
        {
            crash = e;
        }

        // a crash loop: every run ends the same way, and each crash still lands in the queue
        for (var i = 0; i < 3; i++)
            analytics.OnUnhandledException(this, new UnhandledExceptionEventArgs(crash, isTerminating: true));

        // A separate queue reads the file, so the crashes are shown to be on disk and not merely
        // in the sender's memory. Taking up to the full capacity gets them in one batch.
        var stored = new AnalyticsQueue(AnalyticsSender.CAPACITY);
        Assert.True(stored.Load(analytics.GetSender()!.QueuePath));
        var crashes = stored.TakeBatch(AnalyticsSender.CAPACITY).Where(e => e.Name == AnalyticsMgr.CRASH_EVENT).ToList();
        Assert.Equal(3, crashes.Count);
        Assert.Equal("System.InvalidOperationException", crashes[0].Parameters!["type"]);
        Assert.Equal("render thread died", crashes[0].Parameters!["message"]);
        Assert.Contains(nameof(A_crash_is_an_event_with_its_stack_and_is_on_disk_before_the_process_ends), crashes[0].Parameters!["stackTrace"]);
        Assert.Equal("True", crashes[0].Parameters!["terminating"]);
    }

    [Fact]
    public void Long_parameters_are_cut_to_what_the_backend_takes()
    {
        mSpine.StartClient(GameState.Lobby);
        // 60 parameters of 1000 characters have to exceed both limits: if MaxParameters rose above
        // 60, the count would stay at 60 and the comparison fail.
        var para = Enumerable.Range(0, 60).ToDictionary(i => "p" + i, _ => new string('x', 1000));
        AnalyticsMgr.Inst()!.LogEvent("LogError", para);
        AnalyticsMgr.Inst()!.GetSender()!.Send();

        // LogError is also the name given to logged errors, so an error logged during this run
        // would break Single.
        var sent = Assert.Single(Sent, e => e.Name == "LogError").Parameters!;
        Assert.Equal(ReportLimits.MaxParameters, sent.Count);
        Assert.All(sent.Values, v => Assert.Equal(ReportLimits.MaxParameterLength, v.Length));
    }
}

public sealed class AnalyticsQueueTests : IDisposable
{
    /// <summary>
    /// A name of its own for each test, but only a path: a test that needs the folder on disk
    /// beforehand creates it, so Dispose first checks that it exists.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "lumio-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mFolder))
            Directory.Delete(mFolder, recursive: true);
    }

    private static AnalyticsEvent Event(int i) => new() { Name = "E" + i };

    [Fact]
    public void A_full_queue_drops_the_oldest_and_reports_how_many_first()
    {
        // With room for three, E0 and E1 go when E3 and E4 arrive. The batch holds four entries,
        // one more than the capacity, because the report of the two drops is put in front when the
        // batch is taken; that also sets the count back to 0.
        var queue = new AnalyticsQueue(capacity: 3);
        for (var i = 0; i < 5; i++)
            queue.Enqueue(Event(i));

        var batch = queue.TakeBatch(10);

        Assert.Equal([AnalyticsQueue.DROPPED_EVENT, "E2", "E3", "E4"], batch.Select(e => e.Name));
        Assert.Equal("2", batch[0].Parameters!["count"]);
        Assert.Equal(0, queue.Dropped);
    }

    [Fact]
    public void A_batch_that_failed_goes_back_in_front_with_its_dropped_count()
    {
        var queue = new AnalyticsQueue(capacity: 3);
        for (var i = 0; i < 4; i++)
            queue.Enqueue(Event(i));
        var batch = queue.TakeBatch(2);
        queue.Enqueue(Event(9));

        // The batch starts with the report of one drop, E0. Returning it turns the report back
        // into a count of 1, and the loss of E1 makes it 2, so no drop is forgotten or reported
        // twice.
        queue.Return(batch);

        // E0 went when E3 came; back in front, E1 is now the oldest of four and goes too
        Assert.Equal(2, queue.Dropped);
        Assert.Equal(["AnalyticsDropped", "E2", "E3", "E9"], queue.TakeBatch(10).Select(e => e.Name));
    }

    [Fact]
    public void A_disk_that_refuses_the_queue_is_reported_and_the_events_stay_in_memory()
    {
        Directory.CreateDirectory(mFolder);
        // A plain file where a folder is needed makes saving fail without any change to access
        // rights.
        var blocker = Path.Combine(mFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the queue's folder should be");
        // An error in the log would fail the test, so the failed save may only be a warning.
        using var host = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = true });
        var sender = new AnalyticsSender(Path.Combine(blocker, AnalyticsSender.QUEUE_FILE), (_, _, failed) => failed(new BackendError("no answer")));
        sender.Add(Event(1));

        sender.Send();

        Assert.True(sender.LastSaveFailed);
        // The failed send put the event back, and the failed save did not cost it.
        Assert.Equal(1, sender.Queue.Count);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("queue not saved"));
    }

    [Fact]
    public void A_damaged_queue_file_is_ignored()
    {
        Directory.CreateDirectory(mFolder);
        var path = Path.Combine(mFolder, AnalyticsSender.QUEUE_FILE);
        // Load has to answer false and leave the queue empty instead of throwing.
        File.WriteAllText(path, "{ not json");
        var queue = new AnalyticsQueue(10);

        Assert.False(queue.Load(path));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_refused_batch_is_dropped_but_missing_answers_are_retried_later()
    {
        using var host = new HeadlessHost();
        // The first attempt gets no HTTP answer (0), the second a refusal (400). A third attempt
        // would find no answer left and throw.
        var answers = new Queue<int>([0, 400]);
        var attempts = new List<int>();
        var sender = new AnalyticsSender(Path.Combine(mFolder, AnalyticsSender.QUEUE_FILE), (batch, _, failed) =>
        {
            attempts.Add(batch.Count);
            failed(new BackendError("refused", httpCode: answers.Dequeue()));
        });
        sender.Add(Event(1));

        sender.Send();
        // One second short of the interval nothing may be sent; the next two seconds bring the
        // total to one past it, and the second attempt follows.
        sender.Update(AnalyticsSender.SEND_INTERVAL - 1);
        Assert.Equal([1], attempts);
        sender.Update(2);
        // The second attempt again carries one event, so the unanswered one was kept; after the
        // 400 the queue is empty.
        Assert.Equal([1, 1], attempts);
        Assert.Equal(0, sender.Queue.Count);
    }
}
