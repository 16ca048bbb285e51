// The executable's files (data folder, preferences, settings, log file) and the game's class-level state are the
// process's, so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
