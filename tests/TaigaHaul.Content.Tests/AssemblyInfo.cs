// Scenes and the engine's state are process-wide, so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
