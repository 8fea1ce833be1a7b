namespace Tolvi.Engine.Tests.Diagnostics;

/// <summary>
/// Tests that read what the finalizer thread logs run alone: that thread belongs to no run, so its
/// lines follow the newest run's log switch, and tests beside them keep making new runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FinalizerThreadCollection
{
    public const string Name = "Finalizer thread";
}
