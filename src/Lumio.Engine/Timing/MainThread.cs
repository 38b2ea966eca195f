using System.Collections.Concurrent;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Timing;

/// <summary>
/// Hands work from other threads (sockets, HTTP, timers) to the frame of the engine host the
/// calling flow belongs to; pumped once per frame.
/// </summary>
public static class MainThread
{
    /// <summary>
    /// Queues an action for the next pump. Safe from any thread. Work posted for a host that has
    /// ended is dropped: late callbacks of its sockets and timers have nothing left to act on.
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = EngineContext.Peek()
            ?? throw new InvalidOperationException($"{nameof(MainThread)} used with no engine host running (create a host first).");
        if (!context.IsEnded)
            context.MainThread.Post(action);
    }

    /// <summary>True on the thread that runs the current host's frames.</summary>
    public static bool IsMainThread => EngineContext.Require(nameof(MainThread)).MainThread.IsMainThread;

    /// <summary>The main-thread queue of one engine context.</summary>
    internal sealed class State
    {
        private readonly ConcurrentQueue<Action> _queue = new();
        private int _mainThreadId = Environment.CurrentManagedThreadId;

        public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

        public void Post(Action action) => _queue.Enqueue(action);

        public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

        /// <summary>Runs what was queued before the pump began; actions posted meanwhile wait for the next one.</summary>
        public void Pump()
        {
            for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }
}
