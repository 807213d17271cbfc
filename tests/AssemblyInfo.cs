// Tests each build their own runtime, which is per thread, so classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
