// The headless host resets process-wide engine state, so client tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
