// The engine has one world at a time (static facades), so tests that drive it run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
