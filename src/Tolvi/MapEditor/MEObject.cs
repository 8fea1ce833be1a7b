using Tolvi.Engine.Core;

namespace Tolvi.MapEditor;

/// <summary>Something that stands on one tile of the map: a tile, an element or a fog area.</summary>
public sealed class MEObject : Behaviour
{
    /// <summary>The highest tile coordinate an object may take, whatever the size of the occupancy grid.</summary>
    public const int MaxTileCoordinate = 50;

    /// <summary>The tile on which the object stands.</summary>
    public Vector2Int TilePos;

    /// <summary>Sets <see cref="TilePos"/> and moves the object to the tile's centre.</summary>
    public void Init(Vector2Int tilePos)
    {
        TilePos = tilePos;
        RestorePos();
    }

    /// <summary>
    /// Snaps the object to the tile under it when <paramref name="grid"/> (indexed [tx, ty], 0 free)
    /// holds 0 there, else back to its own tile; the tile is then clamped to 0…<see cref="MaxTileCoordinate"/>.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The tile under the object lies outside the grid; the object keeps its tile and position.</exception>
    public void Align(int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var t = MEUtil.Ordinary2TilePos(Transform.LocalPosition);
        if (t.X < 0 || t.Y < 0 || t.X >= grid.GetLength(0) || t.Y >= grid.GetLength(1))
            throw new IndexOutOfRangeException($"MEObject.Align: tile {t} lies outside the occupancy grid of {grid.GetLength(0)} × {grid.GetLength(1)}");
        if (grid[t.X, t.Y] == 0)
            TilePos = t;
        TilePos = new Vector2Int(Math.Clamp(TilePos.X, 0, MaxTileCoordinate), Math.Clamp(TilePos.Y, 0, MaxTileCoordinate));
        RestorePos();
    }

    /// <summary>Moves the object back to the centre of <see cref="TilePos"/>.</summary>
    public void RestorePos() => Transform.LocalPosition = MEUtil.Tile2OrdinaryPos(TilePos);
}
