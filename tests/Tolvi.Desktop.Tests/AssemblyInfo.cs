// The engine's runtime and the native window are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
