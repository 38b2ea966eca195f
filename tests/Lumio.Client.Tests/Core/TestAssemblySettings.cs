// Engine and client singletons are process-wide: one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
