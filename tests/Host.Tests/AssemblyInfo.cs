// The engine's world and the host's singletons are process-wide; tests take turns with them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
