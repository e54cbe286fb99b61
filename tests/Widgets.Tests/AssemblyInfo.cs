// Each fixture runs its own engine, current on its own thread; nothing is shared between tests.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
