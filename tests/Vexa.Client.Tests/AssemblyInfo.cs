// The engine host is process-wide; tests that drive frames must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
