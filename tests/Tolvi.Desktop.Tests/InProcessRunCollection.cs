namespace Tolvi.Desktop.Tests;

/// <summary>
/// Tests that run the game in this process: the engine runtime and the native window are the
/// process's, so they run one at a time, after the others. Every test class here names its
/// collection — this one, or its own (nameof the class) when it starts the game in a process of its
/// own or not at all — so that a new class cannot run beside an in-process run by default.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessRunCollection
{
    public const string Name = "In-process run";
}
