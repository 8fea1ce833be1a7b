namespace Tolvi.Database;

/// <summary>The threading modes that SQLite can be configured with before it is first used.</summary>
public enum ConfigOption
{
    SingleThread = 1,
    MultiThread = 2,
    Serialized = 3,
}
