// The engine keeps its scenes, time and queues in static state; tests touching it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
