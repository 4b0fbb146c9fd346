// Lantern keeps one current engine per process, so tests that make hosts run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
