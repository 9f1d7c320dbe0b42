// One window per process, and the engine's world is process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
