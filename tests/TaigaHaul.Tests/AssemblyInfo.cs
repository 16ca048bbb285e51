// The executable's state (the running host, preferences, the log) is process-wide, so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
