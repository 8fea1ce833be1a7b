using System.Numerics;

namespace Tolvi.MapEditor;

/// <summary>Conversion between tile coordinates of the diamond grid and scene positions local to the map.</summary>
public static class MEUtil
{
    /// <summary>Full width of one diamond tile, in scene units.</summary>
    public const float TILE_WIDTH = 2.52f;

    /// <summary>Full height of one diamond tile, in scene units.</summary>
    public const float TILE_HEIGHT = 1.39f;

    /// <summary>The centre of a tile. The three terms are summed in this order so that float rounding matches the maps already laid out.</summary>
    public static Vector3 Tile2OrdinaryPos(Vector2 tilePos)
    {
        var alongX = new Vector3(TILE_WIDTH * 0.5f * tilePos.X, TILE_HEIGHT * -0.5f * tilePos.X, 0f);
        var alongY = new Vector3(TILE_WIDTH * 0.5f * tilePos.Y, TILE_HEIGHT * 0.5f * tilePos.Y, 0f);
        var origin = new Vector3(TILE_WIDTH * -0.5f, 0f, 0f);
        return alongX + alongY + origin;
    }

    /// <summary>The tile that contains a position (z is ignored); a tile's centre gives the tile back.</summary>
    public static Vector2Int Ordinary2TilePos(Vector3 position)
    {
        var u = position.X / TILE_WIDTH;
        var v = position.Y / TILE_HEIGHT;
        return new Vector2Int((int)MathF.Ceiling(u - v), (int)MathF.Ceiling(u + v));
    }

    /// <summary>The centre of integer tile coordinates.</summary>
    public static Vector3 Tile2OrdinaryPos(Vector2Int tilePos) => Tile2OrdinaryPos(new Vector2(tilePos.X, tilePos.Y));
}
