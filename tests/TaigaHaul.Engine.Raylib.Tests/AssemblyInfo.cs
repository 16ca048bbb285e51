// One window and one audio device per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
