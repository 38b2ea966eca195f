/*
 * Checks that engine statics such as Time, Preferences and SceneManager work on the host that is
 * current in the calling flow, and that the state of one host does not show in another. Dirty
 * leaves traces in a host and runs three frames; AssertOwn looks for such traces and AssertClean
 * for their absence, both in whichever host is current. Creating a host makes it current, Enter
 * switches to another for a scope, and Dispose ends it. Further tests cover facades without a live
 * host, failures during dispose, the real-time clock and the format of log lines.
 */
using System.Globalization;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Tests;

/// <summary>Each host is its own engine run: hosts one after the other, side by side, in parallel, ended or forgotten.</summary>
public sealed class HostContextTests
{
    private sealed class Module : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>What a host can leak into another: time, preferences, objects, scenes, screen size.</summary>
    private static void Dirty(HeadlessHost host, string name)
    {
        // The double speed stays on after this method, so later frames of the same host also add
        // 2/60 each.
        Time.TimeScale = 2;
        Preferences.Current.SetString("owner", name);
        new GameObject(name).AddComponent<Module>();
        SceneManager.RegisterScene(name, _ => { });
        Screen.SetSize(100, 200);
        host.Step(3);
    }

    /// <summary>
    /// The module was added before the first frame, so its update count must equal the frame count.
    /// Game time is compared without tolerance.
    /// </summary>
    private static void AssertOwn(string name, int frames, float gameTime)
    {
        Assert.Equal((frames, gameTime), (Time.FrameCount, Time.TimeSinceStart));
        Assert.Equal(name, Preferences.Current.GetString("owner"));
        var module = GameObject.Find(name)?.GetComponent<Module>();
        Assert.NotNull(module);
        Assert.Equal(frames, module.Updates);
        Assert.True(SceneManager.IsRegistered(name));
    }

    private static void AssertClean(string other)
    {
        Assert.Equal((0, 1f, 0f), (Time.FrameCount, Time.TimeScale, Time.TimeSinceStart));
        Assert.False(Preferences.Current.HasKey("owner"));
        Assert.Null(GameObject.Find(other));
        Assert.False(SceneManager.IsRegistered(other));
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Hosts_one_after_the_other_start_clean()
    {
        using (var first = new HeadlessHost())
            Dirty(first, "first");
        using var second = new HeadlessHost();
        AssertClean("first");
    }

    [Fact]
    public void Hosts_side_by_side_in_one_flow_keep_their_own_run()
    {
        using var first = new HeadlessHost();
        Dirty(first, "first");
        // The newer host becomes current, so the static calls below act on it while the first
        // stays alive.
        using var second = new HeadlessHost();
        AssertClean("first");
        Preferences.Current.SetString("owner", "second");
        new GameObject("second").AddComponent<Module>();
        SceneManager.RegisterScene("second", _ => { });

        // Steps a host that is not current: only the first may advance, and the second must be
        // current again afterwards.
        first.Step(2);
        second.Step();
        AssertOwn("second", 1, 1f / 60f);
        Assert.Null(GameObject.Find("first"));
        using (first.Enter())
        {
            // Three frames from Dirty and two from the step above make 5, at 2/60 each. Leaving
            // the scope brings the second host back, which the last assertion checks.
            AssertOwn("first", 5, 5 * 2f / 60f);
            Assert.Null(GameObject.Find("second"));
        }
        Assert.Equal("second", Preferences.Current.GetString("owner"));
    }

    [Fact]
    public void Hosts_side_by_side_on_threads_never_see_each_other()
    {
        // The first meeting ensures that both hosts exist before either is checked; the second
        // keeps both alive until both threads have finished checking.
        using var bothRunning = new Barrier(2);
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                var name = "host" + i;
                using var host = new HeadlessHost();
                bothRunning.SignalAndWait();
                AssertClean("host" + (1 - i));
                Dirty(host, name);
                for (int frame = 0; frame < 200; frame++)
                {
                    // Both threads write the same key, so a shared store could return the other
                    // thread's frame number after the step.
                    Preferences.Current.SetInt("frame", frame);
                    host.Step();
                    Assert.Equal(frame, Preferences.Current.GetInt("frame"));
                }
                // Three frames from Dirty and 200 from the loop.
                AssertOwn(name, 203, 203 * 2f / 60f);
                Assert.Null(GameObject.Find("host" + (1 - i)));
                bothRunning.SignalAndWait();
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the test process, so it is kept in this
                // thread's own slot and asserted after the joins. Leaving the barrier frees the
                // other thread, which would otherwise wait for ever.
                failures[i] = e;
                bothRunning.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        Assert.All(failures, Assert.Null);
    }

    [Fact]
    public void A_forgotten_host_does_not_leak_into_the_next()
    {
        var forgotten = new HeadlessHost();
        try
        {
            Dirty(forgotten, "forgotten");
            // The earlier host is still alive at this point. This one is disposed at the end of
            // the try block, before the finally block ends the forgotten one.
            using var next = new HeadlessHost();
            AssertClean("forgotten");
            next.Step();
            Assert.Equal(1, Time.FrameCount);
        }
        finally
        {
            forgotten.Dispose();
        }
    }

    [Fact]
    public void A_host_disposed_twice_is_harmless_and_ends_its_context()
    {
        var host = new HeadlessHost();
        host.Step();
        host.Dispose();
        host.Dispose();
        Assert.True(host.Context.IsEnded);
        Assert.Null(EngineContext.Current);
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        // Late callbacks of the ended host's sockets and timers are dropped, not thrown at their threads.
        MainThread.Post(() => Assert.Fail("ran after its host ended"));
    }

    /// <summary>
    /// The name must match the one the facade gives itself in its exception message; creating a
    /// GameObject, for instance, is reported as EngineRuntime. The actions run only when a test
    /// invokes them.
    /// </summary>
    public static TheoryData<string, Action> Facades => new()
    {
        { "Time", () => _ = Time.DeltaTime },
        { "App", () => _ = App.DataFolder },
        { "Preferences", () => _ = Preferences.Current },
        { "SecretStore", () => _ = SecretStore.Current },
        { "Input", () => _ = Input.GetKey(Key.A) },
        { "InputFeed", () => InputFeed.SetKey(Key.A, true) },
        { "SceneManager", () => _ = SceneManager.ActiveScene },
        { "Resources", () => _ = Resources.Load("Configs/Any") },
        { "MainThread", () => _ = MainThread.IsMainThread },
        { "EngineRuntime", () => _ = new GameObject("orphan") },
        { "Screen", () => _ = Screen.Width },
        { "RenderSettings", () => _ = RenderSettings.AmbientColor },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_used_after_its_host_ended_names_itself(string facade, Action use)
    {
        // Created and ended in this very flow, which is what separates this case from a flow
        // without a host: the two messages differ.
        var host = new HeadlessHost();
        host.Dispose();
        var failure = Assert.Throws<InvalidOperationException>(use);
        Assert.Equal($"{facade} used after its engine host ended.", failure.Message);
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_used_with_no_host_names_itself_and_starts_nothing(string facade, Action use)
    {
        Exception? failure = null;
        Thread outside;
        // A new thread inherits its starter's execution context. Suppressing that while the thread
        // starts keeps a host of this flow from reaching it. The exception is recorded inside the
        // thread and read only after the join.
        using (ExecutionContext.SuppressFlow())
        {
            outside = new Thread(() => failure = Record.Exception(use));
            outside.Start();
        }
        outside.Join();
        Assert.IsType<InvalidOperationException>(failure);
        Assert.StartsWith($"{facade} used with no engine host running", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dispose_does_not_hide_the_tests_own_failure_behind_its_log_complaint()
    {
        // Leaving this scope gives Dispose two complaints, a missing line and an unexpected one.
        // If it threw while the test's exception was unwinding, its own exception would replace
        // that one.
        static void FailingTest()
        {
            using var host = new HeadlessHost();
            host.ExpectLog("never logged");
            Log.Error("an unexpected line");
            throw new InvalidOperationException("the test's own failure");
        }

        var failure = Assert.Throws<InvalidOperationException>(FailingTest);
        Assert.Equal("the test's own failure", failure.Message);
    }

    [Fact]
    public void Real_time_starts_with_the_context_and_is_never_negative()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumio-clock-" + Guid.NewGuid().ToString("N"));
        using var context = EngineContext.Start(new EngineOptions
        {
            DataFolder = Path.Combine(root, "data"),
            CacheFolder = Path.Combine(root, "cache"),
            ConfigFolder = Path.Combine(root, "config"),
            LogToStderr = false,
        });
        try
        {
            var first = Time.RealtimeSinceStartup;
            // A clock that starts with the context reads close to zero; the upper bound of 5
            // seconds leaves room for a slow machine.
            Assert.InRange(first, 0f, 5f);
            context.Runtime.Frame(0.01f);
            Assert.True(Time.RealtimeSinceStartup >= first);
        }
        finally
        {
            // Deleting a folder that does not exist throws, which would hide the result of the
            // test.
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("de-DE")]
    public void Log_lines_carry_one_level_and_an_invariant_date(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // Formatting with the current culture could change the date: the Thai calendar, for
        // example, writes the year 2026 as 2569.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var at = new DateTime(2026, 1, 31, 7, 5, 9, 42, DateTimeKind.Utc);
            Assert.Equal("[2026-01-31 07:05:09.042][W] careful", Log.Format(LogLevel.Warning, "careful", at));
            // A line stamped by its writer (the client's logger) keeps its one stamp.
            var stamped = Log.Stamp(LogLevel.Error, at) + "MsgMgr:broken";
            Assert.Equal("[2026-01-31 07:05:09.042][E]MsgMgr:broken", Log.Format(LogLevel.Error, stamped, at));
            // The text is stamped E but logged at another level, so the stamp counts as ordinary
            // text and a new one goes in front.
            Assert.Equal("[2026-01-31 07:05:09.042][I] " + stamped, Log.Format(LogLevel.Log, stamped, at));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
