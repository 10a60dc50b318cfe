// The targets share one engine (its main thread, stored settings and console), so runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
