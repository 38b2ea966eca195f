using System.Collections.Concurrent;

namespace Lumio.RoomServer;

/// <summary>
/// A room's loop: its commands are handled one at a time, in order, by whichever thread finds the loop idle. A
/// network thread that posts a client's message to an idle room runs the loop itself, for a bounded number of
/// commands, so a relayed message costs no hand-over to another thread; other posters, and a loop that has more
/// waiting than that, hand it to the thread pool. After each run of commands <paramref name="afterBatch"/> sends
/// what the run queued, one flush per peer.
/// </summary>
internal sealed class DrainLoop<T>(Action<T> handle, Func<T, Session?> senderOf, string owner, IRoomLog log, Action afterBatch)
    : IThreadPoolWorkItem
{
    private const int InlineBudget = 64;
    private const int PoolBudget = 1024;

    private readonly ConcurrentQueue<T> _queue = new();
    private int _running;
    private volatile bool _started;
    private volatile bool _completed;

    /// <summary>Queues a command; false once the loop is completed.</summary>
    public bool TryPost(in T command, bool inline)
    {
        if (_completed)
            return false;
        _queue.Enqueue(command);
        Schedule(inline);
        return true;
    }

    /// <summary>Begins handling, what was posted before too.</summary>
    public void Start()
    {
        _started = true;
        Schedule(inline: false);
    }

    /// <summary>Takes no more commands; those already queued are still handled.</summary>
    public void Complete() => _completed = true;

    private void Schedule(bool inline)
    {
        if (!_started || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
            return;
        if (inline)
            Run(InlineBudget);
        else
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => Run(PoolBudget);

    private void Run(int budget)
    {
        while (true)
        {
            var handled = 0;
            while (handled < budget && _queue.TryDequeue(out var command))
            {
                CommandLoop.Handle(command, handle, senderOf, owner, log);
                handled++;
            }
            try
            {
                afterBatch();
            }
            catch (Exception e)
            {
                log.Warn($"{owner}: internal error: {e}");
            }
            if (handled == budget && !_queue.IsEmpty)
            {
                // Still running: the pool takes over, and other rooms get their turn meanwhile.
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
            Volatile.Write(ref _running, 0);
            // A post between the last dequeue and the release found the loop running: take it up again.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
                return;
        }
    }
}
