using Lumio.Engine.Hosting;

namespace Lumio.Engine.Objects;

/// <summary>All behaviours in update order (UpdateOrder, then creation), plus those waiting for Start.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> _all = [];
    private readonly List<Behaviour> _walk = [];
    private int _walkDepth;
    private readonly List<Behaviour> _pendingStart = [];
    // Sorting allocates a comparison delegate, so the queue is sorted only after it gained entries.
    private bool _pendingStartSorted = true;
    private bool _needsCompact;

    public void Register(Behaviour behaviour)
    {
        var index = _all.BinarySearch(behaviour, OrderComparer.Instance);
        _all.Insert(index < 0 ? ~index : index, behaviour);
    }

    public void Unregister(Behaviour behaviour) => _needsCompact = true;

    public void QueueStart(Behaviour behaviour)
    {
        _pendingStart.Add(behaviour);
        _pendingStartSorted = false;
    }

    public void RunStarts()
    {
        // Same order as Update: by update order, then creation.
        if (!_pendingStartSorted)
        {
            _pendingStart.Sort(OrderComparer.Instance);
            _pendingStartSorted = true;
        }
        var kept = 0;
        // Starts may create behaviours; those that are live start in this pass too.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || b.Started)
                continue;
            if (!b.IsLive)
            {
                _pendingStart[kept++] = b;
                continue;
            }
            b.Started = true;
            b.Invoke(Behaviour.StartHook);
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    public void RunUpdates() => Walk(lateUpdate: false);

    public void RunLateUpdates() => Walk(lateUpdate: true);

    /// <summary>Runs a hook on every live behaviour, started or not (focus and quit notices).</summary>
    public void Broadcast<TArg>(Action<Behaviour, TArg> hook, TArg arg)
    {
        var list = BeginWalk();
        try
        {
            foreach (var b in list)
            {
                if (b.IsLive && !b.IsDestroyed)
                    b.Invoke(hook, arg);
            }
        }
        finally
        {
            EndWalk(list);
        }
    }

    private void Walk(bool lateUpdate)
    {
        var list = BeginWalk();
        try
        {
            var i = 0;
            while (i < list.Count)
            {
                // One guard for the whole walk; a throwing hook is logged and the walk resumes after it.
                try
                {
                    for (; i < list.Count; i++)
                    {
                        var b = list[i];
                        if (b.Started && b.IsLive && !b.IsDestroyed)
                        {
                            if (lateUpdate)
                                b.CallLateUpdate();
                            else
                                b.CallUpdate();
                        }
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    i++;
                }
            }
        }
        finally
        {
            EndWalk(list);
        }
    }

    // Walks over a copy, so hooks may add and remove behaviours; a nested walk gets its own copy.
    private List<Behaviour> BeginWalk()
    {
        var list = _walkDepth++ == 0 ? _walk : [];
        list.AddRange(_all);
        return list;
    }

    private void EndWalk(List<Behaviour> list)
    {
        _walkDepth--;
        list.Clear();
    }

    public void Compact()
    {
        if (!_needsCompact)
            return;
        _needsCompact = false;
        _all.RemoveAll(static b => b.IsDestroyed);
    }

    private sealed class OrderComparer : IComparer<Behaviour>
    {
        public static readonly OrderComparer Instance = new();

        public int Compare(Behaviour? x, Behaviour? y)
        {
            var order = x!.UpdateOrder.CompareTo(y!.UpdateOrder);
            return order != 0 ? order : x.InstanceId.CompareTo(y.InstanceId);
        }
    }
}
