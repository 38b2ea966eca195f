// Engine and client state is per host now, but the account tests share the one embedded back-end
// (a process-wide service) and the UI probes record into static lists: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
