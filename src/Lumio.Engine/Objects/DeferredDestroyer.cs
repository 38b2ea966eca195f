using Lumio.Engine.Timing;

namespace Lumio.Engine.Objects;

/// <summary>Destroys scheduled objects at the end of the frame, or once their delay of game time is over.</summary>
internal sealed class DeferredDestroyer
{
    private readonly List<(EngineObject Target, double Due)> _scheduled = [];

    public void Schedule(EngineObject target, float delaySeconds)
    {
        var due = delaySeconds > 0 ? Time.GameTime + delaySeconds : double.NegativeInfinity;
        _scheduled.Add((target, due));
    }

    public void Process()
    {
        var now = Time.GameTime;
        var kept = 0;
        // Destroy hooks may schedule more; those due now go in this pass.
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var (target, due) = _scheduled[i];
            if (target.IsDestroyed)
                continue;
            if (due <= now)
                target.DestroyNow();
            else
                _scheduled[kept++] = _scheduled[i];
        }
        _scheduled.RemoveRange(kept, _scheduled.Count - kept);
    }

    public void Clear() => _scheduled.Clear();
}
