// The engine's world is process-wide; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
