// The LevelEvents singleton caches its asset in a static per process: tests that reach it from
// several runtimes at once would see each other's. They run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
