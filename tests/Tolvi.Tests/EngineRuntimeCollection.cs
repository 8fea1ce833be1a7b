namespace Tolvi.Tests;

/// <summary>
/// Tests that drive the process-wide engine runtime (frames, scenes, the script runtime) run one at a
/// time and apart from every other collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineRuntimeCollection
{
    public const string Name = "Engine runtime";
}
