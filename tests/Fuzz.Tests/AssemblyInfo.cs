// The harness judges a hang by the processor time of the whole process, so runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
