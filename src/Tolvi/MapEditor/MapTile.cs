namespace Tolvi.MapEditor;

/// <summary>One tile of a map: its coordinates and its code (level × 10 + a last digit the content gives meaning to).</summary>
public sealed record MapTile(int X, int Y, int Code);
