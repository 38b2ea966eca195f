/*
 * Covers the hand-over of work and log lines to the main thread. Worker threads or running
 * callbacks queue something, nothing happens until HeadlessHost.Step pumps the queue, and the
 * lists filled by the callbacks then show order and thread. Those lists need no lock, because they
 * are only touched on the thread that calls Step.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_next_pump()
    {
        var ran = new List<(int Value, bool OnMain)>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            Assert.False(MainThread.IsMainThread);
            for (int k = 0; k < 100; k++)
            {
                // Gives the four threads separate ranges, such as 200 to 299 for i = 2, so a lost
                // or doubled item shows up in the final comparison.
                var value = i * 100 + k;
                MainThread.Post(() => ran.Add((value, MainThread.IsMainThread)));
            }
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        // Joining first means that all 400 posts are queued before the list is checked to be still
        // empty.
        foreach (var t in threads)
            t.Join();

        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        // Sorted first, since the order between threads is not fixed.
        Assert.Equal(Enumerable.Range(0, 400), ran.Select(r => r.Value).Order());
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_frame_and_a_throw_does_not_stop_the_queue()
    {
        // Announces the error that the throwing callback will cause, so that the host accepts it.
        _host.ExpectLog("posted failure");
        var log = new List<string>();
        MainThread.Post(() =>
        {
            log.Add("first");
            MainThread.Post(() => log.Add("second"));
        });
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() => log.Add("third"));
        _host.Step();
        Assert.Equal(["first", "third"], log);
        _host.Step();
        Assert.Equal(["first", "third", "second"], log);
    }

    [Fact]
    public void Log_lines_from_other_threads_reach_listeners_on_the_main_thread()
    {
        var seen = new List<(string Text, bool OnMain)>();
        Log.MessageReceived += (text, _, _) => seen.Add((text, MainThread.IsMainThread));
        var worker = new Thread(() => Log.Info("from worker"));
        worker.Start();
        worker.Join();
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal([("from worker", true)], seen);
    }
}
