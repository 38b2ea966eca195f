using System.Collections.Concurrent;

namespace Lumio.Engine;

/// <summary>Hands work from other threads (sockets, HTTP, timers) to the frame; pumped once per frame.</summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the next pump. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void Reset()
    {
        _queue = new ConcurrentQueue<Action>();
        BindToCurrentThread();
    }

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before the pump began; actions posted meanwhile wait for the next one.</summary>
    internal static void Pump()
    {
        var queue = _queue;
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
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
