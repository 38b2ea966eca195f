/*
 * Checks when coroutines start, resume and end within the frame loop of a HeadlessHost with a
 * fixed frame time of 0.1 seconds. The routines, the owner's Update and LateUpdate and the host's
 * Render callback write to one shared journal, so its order shows where in a frame a routine
 * resumed. Tests start a routine on the owner, usually clear the journal, step some frames and
 * compare what was written.
 */
using System.Collections;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameTime = 0.1f });
    private readonly Host _owner;
    private readonly List<string> _journal = [];

    public RoutineTests()
    {
        // The host comes from a field initialiser, which runs before this constructor body, so it
        // exists by the time the first object is made.
        _owner = new GameObject("owner").AddComponent<Host>();
        _owner.Journal = _journal;
        // Marks the render step, so that an end-of-frame resume can be told from one that happens
        // before rendering.
        _host.Render = () => _journal.Add("render");
    }

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour
    {
        public List<string> Journal = [];

        protected override void Update() => Journal.Add("update");

        protected override void LateUpdate() => Journal.Add("late");
    }

    private IEnumerator Routine(object? wait)
    {
        _journal.Add("first");
        yield return wait;
        // The frame number shows which step resumed the routine, not just that it did.
        _journal.Add($"resumed@{Time.FrameCount}");
    }

    /// <summary>
    /// With 0.1 second frames, a 0.25 second wait is still open after two frames (0.2) and over on
    /// the third (0.3), hence resumed@3. Null and timed waits resume between update and late; the
    /// end-of-frame wait resumes after render.
    /// </summary>
    public static TheoryData<string, int, string[]> Waits => new()
    {
        // wait, frames stepped after starting, what the frames show
        { "null", 1, ["update", "resumed@1", "late", "render"] },
        { "end", 1, ["update", "late", "render", "resumed@1"] },
        { "seconds", 3, ["update", "late", "render", "update", "late", "render", "update", "resumed@3", "late", "render"] },
        { "realtime", 3, ["update", "late", "render", "update", "late", "render", "update", "resumed@3", "late", "render"] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_runs_its_first_part_at_once_then_resumes_when_its_wait_is_over(string wait, int frames, string[] expected)
    {
        object? instruction = wait switch
        {
            "null" => null,
            "end" => new WaitForEndOfFrame(),
            "seconds" => new WaitForSeconds(0.25f),
            _ => new WaitForSecondsRealtime(0.25f),
        };
        _owner.StartCoroutine(Routine(instruction));
        // StartCoroutine runs the body up to its first yield before it returns, so "first" is
        // there without a step.
        Assert.Equal(["first"], _journal);
        _journal.Clear();
        _host.Step(frames);
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        // At half speed, five frames are 0.5 real seconds but only 0.25 game seconds, so just the
        // real-time wait is over. Ten frames bring game time to 0.5.
        Time.TimeScale = 0.5f;
        var game = _owner.StartCoroutine(Wait(new WaitForSeconds(0.5f)));
        var real = _owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f)));
        _host.Step(5);
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        _host.Step(5);
        Assert.True(game.IsDone);

        static IEnumerator Wait(object wait)
        {
            yield return wait;
        }
    }

    [Fact]
    public void Nested_routines_run_inline_and_conditions_and_other_routines_can_be_awaited()
    {
        var gate = false;
        IEnumerator Inner()
        {
            _journal.Add("inner");
            yield return null;
            _journal.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as part of the outer routine: its first part runs
            // during StartCoroutine, and the outer one goes on only when it has ended.
            yield return Inner();
            _journal.Add("after inner");
            yield return new WaitUntil(() => gate);
            _journal.Add("gate open");
        }
        var outer = _owner.StartCoroutine(Outer());
        IEnumerator Waiter()
        {
            // Yields the handle of a routine that is already running, so this waits for its end
            // without running it again.
            yield return outer;
            _journal.Add("outer finished");
        }
        _owner.StartCoroutine(Waiter());

        Assert.Equal(["inner"], _journal);
        _host.Step(2);
        Assert.Contains("after inner", _journal);
        Assert.DoesNotContain("gate open", _journal);
        gate = true;
        _host.Step(2);
        Assert.True(outer.IsDone);
        // Other entries are filtered out, so only the order counts: the waiter may resume only
        // after the routine it awaits has finished.
        var tail = _journal.Where(j => j is "gate open" or "outer finished").ToArray();
        Assert.Equal(["gate open", "outer finished"], tail);
    }

    /// <summary>
    /// Never ends by itself, so any new entry in the journal proves it is still being run.
    /// </summary>
    private IEnumerator Ticker(string name)
    {
        while (true)
        {
            _journal.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_on_request_on_deactivation_and_on_destruction()
    {
        var byEnumerator = Ticker("a");
        _owner.StartCoroutine(byEnumerator);
        var byHandle = _owner.StartCoroutine(Ticker("b"));
        // Both tickers wrote once when they were started; those entries must go before absence can
        // be checked.
        _journal.Clear();
        // A routine can be stopped through the enumerator it was started with or through the
        // returned handle.
        _owner.StopCoroutine(byEnumerator);
        _owner.StopCoroutine(byHandle);
        _host.Step();
        Assert.DoesNotContain("a", _journal);
        Assert.DoesNotContain("b", _journal);

        _owner.StartCoroutine(Ticker("c"));
        // Deactivation ends the routine for good; switching the object back on does not resume it.
        _owner.GameObject.SetActive(false);
        _owner.GameObject.SetActive(true);
        _journal.Clear();
        _host.Step();
        Assert.DoesNotContain("c", _journal);

        // This component keeps its own Journal list, but Ticker writes to the test's journal, so a
        // surviving "d" would still be seen.
        var other = new GameObject("other").AddComponent<Host>();
        var doomed = other.StartCoroutine(Ticker("d"));
        EngineObject.DestroyImmediate(other.GameObject);
        _journal.Clear();
        _host.Step();
        Assert.DoesNotContain("d", _journal);
        Assert.True(doomed.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        _host.ExpectLog("routine broke");
        IEnumerator Broken()
        {
            // Yielding first makes the exception come out during a frame step instead of inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var broken = _owner.StartCoroutine(Broken());
        _owner.StartCoroutine(Ticker("alive"));
        _journal.Clear();
        _host.Step(3);
        Assert.True(broken.IsDone);
        // The other routine must tick in each of the three frames, including the one in which its
        // neighbour throws.
        Assert.Equal(3, _journal.Count(j => j == "alive"));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_an_error()
    {
        _host.ExpectLog("is inactive");
        _owner.GameObject.SetActive(false);
        // The call returns a handle that is already done instead of throwing, and the empty
        // journal shows that not even the first part of the body ran.
        var routine = _owner.StartCoroutine(Ticker("never"));
        Assert.True(routine.IsDone);
        Assert.Empty(_journal);
    }
}
