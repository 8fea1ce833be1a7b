namespace Tolvi.Engine.Tests.Content;

/// <summary>Content tests step the one engine runtime of the process, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCollection
{
    public const string Name = "Content";
}
