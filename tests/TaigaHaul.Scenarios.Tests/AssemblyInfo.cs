// These play the real menu and game scenes, whose record and singletons are the game's own class-level state
// and live for the process, so cases run one at a time. They are a project of their own so that dotnet test
// runs the other test assemblies beside them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
