// The engine and the game's services are process-wide singletons: run test classes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
