/*
 * Tests the headless host itself: how it judges log lines and how it separates one run from the
 * next. An error line not announced through ExpectLog makes a step throw, and an announced line
 * that never appears makes Dispose throw. Host lifetimes are therefore explicit, with using blocks
 * where something is checked after the end of a run.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Tests;

public sealed class HeadlessHostTests
{
    private sealed class Marker : Behaviour;

    [Fact]
    public void An_unexpected_error_line_fails_the_step_and_an_expected_one_does_not()
    {
        using (var host = new HeadlessHost())
        {
            // The failure has to surface from Step and carry the text of the logged line.
            MainThread.Post(() => Log.Error("disk on fire"));
            var failure = Assert.Throws<UnexpectedLogException>(() => host.Step());
            Assert.Contains("disk on fire", failure.Message, StringComparison.Ordinal);
        }

        using (var host = new HeadlessHost())
        {
            // Part of the line is enough: "disk on fire" also covers "disk on fire: expected".
            host.ExpectLog("disk on fire");
            Log.Error("disk on fire: expected");
            Log.Warning("warnings never fail");
            host.Step();
        }
    }

    [Fact]
    public void A_failing_log_listener_is_reported_and_the_others_still_hear()
    {
        using var host = new HeadlessHost();
        host.ExpectLog("a log listener failed: InvalidOperationException: listener broke");
        var heard = new List<string>();
        // The failing listener subscribes first, so the second hears the message only if the
        // exception is contained. Its list ends up with "hello" alone, so the report of the
        // failure does not reach it.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener broke");
        Log.MessageReceived += (text, _, _) => heard.Add(text);
        Log.Info("hello");
        Assert.Equal(["hello"], heard);
    }

    [Fact]
    public void An_expected_line_that_never_came_fails_on_dispose()
    {
        // No using here, because the exception from Dispose is the result under test; the step
        // before it must still pass.
        var host = new HeadlessHost();
        host.ExpectLog("never logged");
        host.Step();
        Assert.Throws<UnexpectedLogException>(host.Dispose);
    }

    [Fact]
    public void Each_host_starts_from_fresh_statics_and_cleans_its_folder()
    {
        string folder;
        using (var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.25f }))
        {
            folder = host.DataFolder;
            new GameObject("leftover").AddComponent<Marker>();
            SceneManager.RegisterScene("S", _ => { });
            Time.TimeScale = 2;
            Preferences.Current.SetInt("k", 1);
            // Four frames of 0.25 at double speed: 4 * 0.25 * 2 = 2 of game time.
            host.Step(4);
            Assert.Equal(2f, Time.TimeSinceStart);
            Assert.True(RunsUntil(host));
        }
        Assert.False(Directory.Exists(folder));

        using var fresh = new HeadlessHost();
        Assert.Null(GameObject.Find("leftover"));
        Assert.False(SceneManager.IsRegistered("S"));
        Assert.Equal((0, 1f, 0f), (Time.FrameCount, Time.TimeScale, Time.TimeSinceStart));
        Assert.False(Preferences.Current.HasKey("k"));
        Assert.NotEqual(folder, fresh.DataFolder);
    }

    private static bool RunsUntil(HeadlessHost host)
    {
        // The first wait must end on its condition, three frames on and within the limit of 10.
        // The second condition never holds, so that wait must give up at its limit of 2 and return
        // false.
        var start = Time.FrameCount;
        return host.RunUntil(() => Time.FrameCount == start + 3, 10) && !host.RunUntil(() => false, 2);
    }
}
