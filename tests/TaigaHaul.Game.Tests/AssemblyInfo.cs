// The game's record (PlayerData), its singletons (GameManager.instance, the ad manager, the pool) and the sound
// table are class-level state that lives for the process, as the game's design has it, so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
