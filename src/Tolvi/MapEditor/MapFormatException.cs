namespace Tolvi.MapEditor;

/// <summary>A map file that does not parse or breaks a rule of the map format; the message says where.</summary>
public sealed class MapFormatException(string message, Exception? inner = null) : Exception(message, inner);
