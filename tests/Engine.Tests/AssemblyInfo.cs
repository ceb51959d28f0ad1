// Tests here share static engine state (the current runtime, the log sinks), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
