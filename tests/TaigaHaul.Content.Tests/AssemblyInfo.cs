// The scenes built here carry the game's own components, whose record, singletons and sound table are class-level
// state that lives for the process (as the game's design has it), so cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
