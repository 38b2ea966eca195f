// Engine statics are process-wide: one headless host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
