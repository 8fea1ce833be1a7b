namespace Tolvi.Desktop.Content;

/// <summary>No content folder could be found for the game to read.</summary>
public sealed class ContentNotFoundException(string message) : Exception(message);
