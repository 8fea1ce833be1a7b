// One native window per process, and the engine's runtime is process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
