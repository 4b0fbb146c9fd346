// The game's singletons are static, so one host lives at a time: tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
