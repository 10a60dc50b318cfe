// The logger, the main-thread queue and the engine console are process-wide; tests that touch
// them must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
