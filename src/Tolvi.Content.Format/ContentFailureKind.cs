namespace Tolvi.Content.Format;

/// <summary>What kind of fault stopped a content operation, so a player can be told the real cause.</summary>
public enum ContentFailureKind
{
    /// <summary>The content server cannot be reached, answered with an error or stalled.</summary>
    Network,

    /// <summary>The cache cannot be written: a full or read-only disk, or a file held by another program.</summary>
    Storage,

    /// <summary>Content failed its hash or signature check; it was deleted, so a retry fetches it again.</summary>
    Damaged,
}
