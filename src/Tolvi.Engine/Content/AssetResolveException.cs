namespace Tolvi.Engine.Content;

/// <summary>An asset a document names that is missing or of the wrong kind.</summary>
public sealed class AssetResolveException(string message, Exception? inner = null) : Exception(message, inner);
