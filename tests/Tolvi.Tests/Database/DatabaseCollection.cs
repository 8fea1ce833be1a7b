namespace Tolvi.Tests.Database;

/// <summary>The database tests read the one registered exception monitor: they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DatabaseCollection
{
    public const string Name = "Database facade";
}
