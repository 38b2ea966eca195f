/*
 * Checks when the engine calls a behaviour's hooks and in what order, by having Recorder write
 * each call to the shared Journal. Creating, activating or reparenting objects runs some hooks at
 * once, while Start, the updates and destruction wait for the host's Step. Journal is static and
 * outlives a test, so each test that reads it clears it first. Thrower, Counter and SpawnsInUpdate
 * count updates instead.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Tests;

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly List<string> Journal = [];

    private class Recorder : Behaviour
    {
        public string Tag { get; set; } = "";

        protected override void Awake() => Journal.Add(Tag + "Awake");

        protected override void OnEnable() => Journal.Add(Tag + "OnEnable");

        protected override void Start() => Journal.Add(Tag + "Start");

        protected override void Update() => Journal.Add(Tag + "Update");

        protected override void LateUpdate() => Journal.Add(Tag + "LateUpdate");

        protected override void OnDisable() => Journal.Add(Tag + "OnDisable");

        protected override void OnDestroy() => Journal.Add(Tag + "OnDestroy");
    }

    /// <summary>
    /// Lower values run first, and a Recorder without the attribute falls between -100 and 50.
    /// </summary>
    [UpdateOrder(-100)]
    private sealed class EarlyRecorder : Recorder;

    [UpdateOrder(50)]
    private sealed class LateRecorder : Recorder;

    /// <summary>
    /// Tag is set only after AddComponent returns, so on an active object Awake and OnEnable are
    /// logged without it; tests that compare tags clear Journal again.
    /// </summary>
    private static T Add<T>(GameObject go, string tag) where T : Recorder, new()
    {
        Journal.Clear();
        var r = go.AddComponent<T>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_across_a_life()
    {
        Journal.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], Journal);
        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal);

        Journal.Clear();
        // Destroy takes effect at the end of the next Step: the object still gets that frame's
        // Update and LateUpdate before OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        _host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Journal);
    }

    [Fact]
    public void Activity_flows_down_the_hierarchy_and_defers_awake_and_start()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Deactivated before the component is added, so Awake is held back until the first
        // activation.
        child.SetActive(false);
        var r = Add<Recorder>(child, "");
        Assert.Empty(Journal);
        _host.Step();
        Assert.Empty(Journal);

        child.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Journal);
        Assert.True(r.IsActiveAndEnabled);

        Journal.Clear();
        // The child keeps its own ActiveSelf; only its state in the hierarchy changes, and
        // OnDisable runs at once.
        parent.SetActive(false);
        Assert.Equal(["OnDisable"], Journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        _host.Step();
        Assert.Equal(["OnDisable"], Journal);

        // Awake does not repeat. Start comes only now because no Step has yet run while the
        // behaviour was active.
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(["OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], Journal);

        Journal.Clear();
        r.Enabled = false;
        _host.Step();
        Assert.Equal(["OnDisable"], Journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("go");
        Add<Recorder>(go, "");
        Journal.Clear();
        // SetParent itself triggers OnDisable, without a Step.
        go.Transform.SetParent(off.Transform);
        Assert.Equal(["OnDisable"], Journal);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void Update_order_attribute_orders_start_and_updates_lower_first_then_by_creation()
    {
        var go = new GameObject("go");
        // Added out of order on purpose: the attribute must outrank creation order, which decides
        // only between the two plain Recorders.
        Add<LateRecorder>(go, "late-");
        Add<Recorder>(go, "first-");
        Add<EarlyRecorder>(go, "early-");
        Add<Recorder>(go, "second-");
        Journal.Clear();
        _host.Step();
        // The first Step also logs Update and LateUpdate, so only the Start entries are compared.
        Assert.Equal(["early-Start", "first-Start", "second-Start", "late-Start"], Journal.Where(j => j.EndsWith("Start", StringComparison.Ordinal)));
        Journal.Clear();
        _host.Step();
        // All Update calls come before the first LateUpdate; the order holds within each phase.
        Assert.Equal(
            ["early-Update", "first-Update", "second-Update", "late-Update",
             "early-LateUpdate", "first-LateUpdate", "second-LateUpdate", "late-LateUpdate"],
            Journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update()
        {
            // Counted before the throw, so Updates shows how often the hook was entered.
            Updates++;
            throw new InvalidOperationException("boom in update");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        _host.ExpectLog("boom in update");
        var thrower = new GameObject("t").AddComponent<Thrower>();
        var counter = new GameObject("c").AddComponent<Counter>();
        // A throw neither disables the thrower nor stops the others: three frames give three
        // updates each and three logged exceptions.
        _host.Step(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3, _host.LogEntries.Count(e => e.Level == LogLevel.Exception));
    }

    private sealed class SpawnsInUpdate : Behaviour
    {
        public Counter? Spawned { get; private set; }

        /// <summary>
        /// Spawns on the first Update only, so the second Step still sees the same Counter.
        /// </summary>
        protected override void Update() => Spawned ??= new GameObject("spawned").AddComponent<Counter>();
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_updating_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<SpawnsInUpdate>();
        _host.Step();
        // The new Counter is left out of the frame that created it, hence 0 here and 1 after the
        // next Step.
        Assert.Equal(0, spawner.Spawned!.Updates);
        _host.Step();
        Assert.Equal(1, spawner.Spawned.Updates);
    }
}
