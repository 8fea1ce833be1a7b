namespace Tolvi.Desktop.Tests;

/// <summary>
/// Tests that run the game in this process: the engine runtime and the native window are the
/// process's, so they run one at a time, after the tests that start the game in a process of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessRunCollection
{
    public const string Name = "In-process run";
}
