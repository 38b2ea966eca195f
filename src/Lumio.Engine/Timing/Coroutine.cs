/*
 * Holds the state of one routine for RoutineScheduler, which steps the enumerators on Stack,
 * records in the Wait fields what the last yield asked for, and calls Finish on end, failure or
 * stop.
 */
using System.Collections;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Timing;

/// <summary>A running frame routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the innermost running enumerator; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Stack.Push(routine);
    }

    internal Behaviour? Owner { get; }

    internal IEnumerator Routine { get; }

    public bool IsDone { get; private set; }

    internal RoutineWait Wait;
    internal int WaitFrame;
    internal int WaitTick;
    internal double WaitUntilTime;
    internal object? WaitTarget;

    internal void Finish()
    {
        IsDone = true;
        Stack.Clear();
        WaitTarget = null;
    }
}

internal enum RoutineWait
{
    None,
    NextFrame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    Routine,
}
