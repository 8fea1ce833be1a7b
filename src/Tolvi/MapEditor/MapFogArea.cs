namespace Tolvi.MapEditor;

/// <summary>A fog area of a map: its identifier and the tiles it covers.</summary>
public sealed record MapFogArea(string Id, IReadOnlyList<Vector2Int> Tiles);
