/*
 * Reuses instances per template instead of creating one for each request. InstTemplate records the
 * template of each new instance in mInst2Template, and RecycleInstance uses that entry to find the
 * list from which InstFromPool later takes the oldest instance. SetLifeTime schedules a delayed
 * return that UpdateLifeTime carries out as Update passes time. Instances destroyed elsewhere
 * leave the map when a method meets them or when PruneDestroyedInstances sweeps it.
 */
using Lumio.Engine.Objects;

namespace Res;

public sealed partial class ResMgr
{
    /// <summary>A fresh instance of <paramref name="template"/> at its own placement, at the scene root.</summary>
    private GameObject InstTemplate(GameObject template)
    {
        var inst = EngineObject.Instantiate(template);
        if (mInst2Template!.Count >= mPruneAt)
            PruneDestroyedInstances();
        mInst2Template[inst] = template;
        return inst;
    }

    /// <summary>A pooled instance of <paramref name="template"/> (destroyed ones skipped), or a new one.</summary>
    private GameObject InstFromPool(GameObject template)
    {
        if (mTemplateInstPools!.TryGetValue(template, out var pool))
        {
            while (pool.Count > 0)
            {
                var inst = pool[0];
                pool.RemoveAt(0);
                if (inst.IsDestroyed)
                {
                    mInst2Template!.Remove(inst);
                    continue;
                }
                ResetInst(inst);
                return inst;
            }
        }
        else
        {
            // The empty list marks this template as pooled: RecycleInstance destroys instances
            // whose template has no list.
            mTemplateInstPools[template] = [];
        }
        return InstTemplate(template);
    }

    /// <summary>Out of the hidden pool root to the scene root, where it is seen again.</summary>
    private static void ResetInst(GameObject inst) => inst.Transform.SetParent(null, true);

    private void RecycleInstance(GameObject? inst)
    {
        if (inst is null)
            return;
        if (inst.IsDestroyed)
        {
            mInst2Template?.Remove(inst);
            return;
        }
        if (mPoolRoot is not null && !mPoolRoot.IsDestroyed)
        {
            // Being under the inactive pool root is what hides the instance; its own active flag
            // is not touched.
            inst.Transform.SetParent(mPoolRoot.Transform, false);
            if (mInst2Template!.TryGetValue(inst, out var template)
                && mTemplateInstPools!.TryGetValue(template, out var pool))
            {
                // Giving the same instance back twice must not hand it out twice.
                if (!pool.Contains(inst))
                    pool.Add(inst);
                return;
            }
        }
        // Reached when the pool root is gone or no list exists for the instance, so it is
        // forgotten and destroyed rather than kept.
        mInst2Template?.Remove(inst);
        inst.Transform.SetParent(null, true);
        EngineObject.Destroy(inst);
    }

    private void SetLifeTime(GameObject? inst, float lifeTime)
    {
        if (inst is null || mInst2LifeTime is null)
            return;
        foreach (var record in mInst2LifeTime)
        {
            if (!ReferenceEquals(record.mInst, inst))
                continue;
            if (lifeTime > 0)
                record.mLifeTime = lifeTime;
            else
                mInst2LifeTime.Remove(record);
            // Returning at once is required after the removal, because continuing the foreach over
            // the changed list would throw.
            return;
        }
        if (lifeTime > 0)
            mInst2LifeTime.Add(new InstLifeTimeRecord(inst, lifeTime));
    }

    private void UpdateLifeTime(float delta)
    {
        if (mInst2LifeTime is null)
            return;
        var i = 0;
        while (i < mInst2LifeTime.Count)
        {
            var record = mInst2LifeTime[i];
            record.mLifeTime -= delta;
            if (record.mLifeTime > 0)
            {
                i++;
                continue;
            }
            // The index stays put because the next record slides into this slot. With 0.3 seconds
            // left and a delta of 0.5, the record reaches -0.2 and its instance is recycled in
            // this pass.
            mInst2LifeTime.RemoveAt(i);
            RecycleInstance(record.mInst);
        }
    }

    private void PruneDestroyedInstances()
    {
        List<GameObject>? dead = null;
        foreach (var inst in mInst2Template!.Keys)
        {
            if (inst.IsDestroyed)
                (dead ??= []).Add(inst);
        }
        if (dead is not null)
        {
            foreach (var inst in dead)
                mInst2Template.Remove(inst);
        }
        // Doubling the survivors spaces the sweeps out as the map grows: 50 left gives a threshold
        // of 100, while 20 left gives 64, the minimum.
        mPruneAt = Math.Max(MIN_PRUNE_COUNT, mInst2Template.Count * 2);
    }
}
