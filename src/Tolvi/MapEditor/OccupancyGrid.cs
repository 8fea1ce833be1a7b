namespace Tolvi.MapEditor;

/// <summary>The map's occupancy grid as scripts hold it: integers indexed [tx, ty] from 0, 0 free and any other value occupied.</summary>
public sealed class OccupancyGrid(int width, int height)
{
    public int[,] Cells { get; } = new int[width, height];

    public int Width => Cells.GetLength(0);

    public int Height => Cells.GetLength(1);
}
