/*
 * Checks when the destruction of engine objects takes effect: at the end of a frame, after a delay
 * in game time, or at once. The headless host is created with the test class, before a test makes
 * its first object, and disposed after it. Tests build objects, ask for their destruction and step
 * the host, since deferred requests act only as frames run. One helper behaviour counts its
 * callbacks, the other destroys a chosen object from inside its own update.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;

namespace Lumio.Engine.Tests;

public sealed class DestroyTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameTime = 0.5f });

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int Destroys;

        protected override void Update() => Updates++;

        protected override void OnDestroy() => Destroys++;
    }

    private sealed class DestroysOther : Behaviour
    {
        public GameObject? Victim;

        protected override void Update() => EngineObject.Destroy(Victim);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_children_and_components()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var counter = child.AddComponent<Counter>();
        var killer = new GameObject("killer").AddComponent<DestroysOther>();
        killer.Victim = parent;

        _host.Step();
        // Destroyed at the end of the frame in which it was asked, after its own update ran.
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(counter.IsDestroyed);
        Assert.True(child.Transform.IsDestroyed);
        // One update shows that the request did not cut the frame short; one OnDestroy shows that
        // the child's component was told, although only the parent was named.
        Assert.Equal((1, 1), (counter.Updates, counter.Destroys));
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Delayed_destroy_counts_game_time_and_immediate_destroy_acts_at_once()
    {
        var later = new GameObject("later");
        // Frames last 0.5 here: two steps make 1.0 of game time, short of 1.2, and the third makes
        // 1.5.
        EngineObject.Destroy(later, 1.2f);
        _host.Step(2);
        Assert.False(later.IsDestroyed);
        _host.Step();
        Assert.True(later.IsDestroyed);

        var now = new GameObject("now");
        var counter = now.AddComponent<Counter>();
        EngineObject.DestroyImmediate(counter);
        Assert.True(counter.IsDestroyed);
        Assert.False(now.IsDestroyed);
        Assert.Null(now.GetComponent<Counter>());
        Assert.Equal(1, counter.Destroys);

        EngineObject.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => now.AddComponent<Counter>());
    }

    [Fact]
    public void Destroying_twice_or_a_transform_alone_does_no_harm()
    {
        // The host complains on dispose when an expected line never comes, so this also proves
        // that the request for the transform was refused with a message.
        _host.ExpectLog("Cannot destroy the transform");
        var go = new GameObject("go");
        var counter = go.AddComponent<Counter>();
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        _host.Step();
        // A third request, now for an object already gone; OnDestroy must still have run only
        // once.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, counter.Destroys);

        var kept = new GameObject("kept");
        EngineObject.Destroy(kept.Transform);
        _host.Step();
        Assert.False(kept.IsDestroyed);
    }
}
