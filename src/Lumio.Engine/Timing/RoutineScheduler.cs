/*
 * Drives enumerator-based routines over the frames. Start runs a routine at once up to its first
 * wait; Advance records that wait on the Coroutine, and ResumeFrameWaits or ResumeEndOfFrame calls
 * Advance again once it is met. Stopping only marks a coroutine done, so the passes skip it until
 * Compact drops it from the lists. Compact must run outside the two passes, because it shifts the
 * indexes they walk by.
 */
using System.Collections;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Timing;

/// <summary>Runs frame routines: each resumes when what it last yielded says so.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _active = [];
    private readonly Dictionary<Behaviour, List<Coroutine>> _byOwner = [];
    private int _tick;

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (owner is not null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: '{owner.Name}' is inactive.");
            coroutine.Finish();
            return coroutine;
        }
        // Registered before the first step, so a routine that stops itself or its owner's routines
        // during that step is found.
        _active.Add(coroutine);
        if (owner is not null)
        {
            if (!_byOwner.TryGetValue(owner, out var list))
                _byOwner[owner] = list = [];
            list.Add(coroutine);
        }
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        if (!_byOwner.TryGetValue(owner, out var list))
            return;
        foreach (var c in list)
        {
            // A nested enumerator matches too, and then the whole coroutine ends, outer routines
            // included.
            if (!c.IsDone && (c.Routine == routine || c.Stack.Contains(routine)))
            {
                c.Finish();
                return;
            }
        }
    }

    public void Stop(Coroutine coroutine) => coroutine.Finish();

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.Remove(owner, out var list))
            return;
        foreach (var c in list)
            c.Finish();
    }

    /// <summary>The routine step after Update: next-frame, timed and conditional waits.</summary>
    public void ResumeFrameWaits()
    {
        var frame = Time.FrameCount;
        // Indexed because Advance may start routines, which append to _active; a foreach would
        // throw.
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            // A wait set in frame 10 is first tested in frame 11, so even WaitForSeconds(0) costs
            // a frame.
            if (c.IsDone || c.WaitFrame >= frame || !IsReady(c))
                continue;
            Advance(c);
        }
    }

    public void ResumeEndOfFrame()
    {
        // Raised before the loop: a wait recorded at tick 4 resumes in pass 5, while one yielded
        // during pass 5 records 5 and is held until pass 6.
        var tick = ++_tick;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.IsDone && c.Wait == RoutineWait.EndOfFrame && c.WaitTick < tick)
                Advance(c);
        }
    }

    public void Compact()
    {
        _active.RemoveAll(static c => c.IsDone);
        List<Behaviour>? emptied = null;
        foreach (var (owner, list) in _byOwner)
        {
            list.RemoveAll(static c => c.IsDone);
            if (list.Count == 0)
                (emptied ??= []).Add(owner);
        }
        if (emptied is not null)
        {
            foreach (var owner in emptied)
                _byOwner.Remove(owner);
        }
    }

    public void Clear()
    {
        foreach (var c in _active)
            c.Finish();
        _active.Clear();
        _byOwner.Clear();
    }

    private static bool IsReady(Coroutine c)
    {
        switch (c.Wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.GameSeconds:
                return Time.GameTime >= c.WaitUntilTime;
            case RoutineWait.RealSeconds:
                return Time.RealTime >= c.WaitUntilTime;
            case RoutineWait.Routine:
                // If the target ended earlier in this pass, the waiter goes on in the same pass; a
                // target that ends later in it is noticed in the next.
                return ((Coroutine)c.WaitTarget!).IsDone;
            case RoutineWait.Custom:
                try
                {
                    return !((CustomYieldInstruction)c.WaitTarget!).KeepWaiting;
                }
                catch (Exception e)
                {
                    // A throwing condition ends its coroutine, and the pass goes on with the
                    // others.
                    Log.Exception(e);
                    c.Finish();
                    return false;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Steps the innermost enumerator until one yields a real wait or the stack is empty, so
    /// entering or leaving a nested routine costs no frame.
    /// </summary>
    private void Advance(Coroutine c)
    {
        c.WaitTarget = null;
        while (!c.IsDone)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                c.Finish();
                return;
            }
            // The step may have stopped this very coroutine; Finish has then emptied the stack,
            // and the Pop below would throw.
            if (c.IsDone)
                return;
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0)
                {
                    c.Finish();
                    return;
                }
                continue;
            }

            c.WaitFrame = Time.FrameCount;
            c.WaitTick = _tick;
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other when other.IsDone:
                    continue;
                case Coroutine other:
                    c.Wait = RoutineWait.Routine;
                    c.WaitTarget = other;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = RoutineWait.EndOfFrame;
                    return;
                case WaitForSeconds seconds:
                    c.Wait = RoutineWait.GameSeconds;
                    // With GameTime at 10 and 0.5 seconds asked, ready in the first pass at 10.5
                    // or more; a TimeScale of 0 holds it.
                    c.WaitUntilTime = Time.GameTime + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime real:
                    c.Wait = RoutineWait.RealSeconds;
                    c.WaitUntilTime = Time.RealTime + real.Seconds;
                    return;
                case CustomYieldInstruction custom:
                    c.Wait = RoutineWait.Custom;
                    c.WaitTarget = custom;
                    return;
                // Null and any unrecognised value wait for the next frame.
                default:
                    c.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }
}
