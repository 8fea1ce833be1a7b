namespace Tolvi.Tests;

/// <summary>Tests that replace the process-wide platform interface run one after another.</summary>
[CollectionDefinition(nameof(PlatformState), DisableParallelization = true)]
public sealed class PlatformState;
