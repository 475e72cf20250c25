// The engine host and the link's event sink are process-wide; tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
