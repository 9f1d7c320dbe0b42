// The packer touches process-wide engine state (paths, the encrypted list's key): tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
