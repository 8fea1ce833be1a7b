namespace Tolvi.MapEditor;

/// <summary>One game element of a map, by name, on the tile it stands on.</summary>
public sealed record MapElement(string Name, int X, int Y);
