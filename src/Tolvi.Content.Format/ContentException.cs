namespace Tolvi.Content.Format;

/// <summary>Content that is missing, damaged, unsigned or cannot be fetched; the message says which and why.</summary>
public sealed class ContentException(string message, Exception? inner = null, ContentFailureKind kind = ContentFailureKind.Network) : Exception(message, inner)
{
    public ContentFailureKind Kind { get; } = kind;

    /// <summary>The kind of <paramref name="e"/>: its own for a content error, storage for a file error, else network.</summary>
    public static ContentFailureKind KindOf(Exception? e) => e switch
    {
        ContentException content => content.Kind,
        IOException or UnauthorizedAccessException => ContentFailureKind.Storage,
        _ => ContentFailureKind.Network,
    };
}
