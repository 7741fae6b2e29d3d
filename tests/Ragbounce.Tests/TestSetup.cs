// Tests share static state (the current engine, singletons), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
