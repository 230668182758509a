// One window at a time: the engine and raylib are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
