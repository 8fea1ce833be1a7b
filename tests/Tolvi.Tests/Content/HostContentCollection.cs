namespace Tolvi.Tests.Content;

/// <summary>These tests install the process's content system and step its one engine runtime, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostContentCollection
{
    public const string Name = "HostContent";
}
