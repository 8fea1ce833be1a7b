namespace Tolvi.Engine.Content;

/// <summary>Content that is missing, damaged, unsigned or cannot be fetched; the message says which and why.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
