namespace Tolvi.Database;

/// <summary>
/// The rows of a query. Each value is a 64-bit integer, a 64-bit float, a text, a byte array or
/// null, by its storage type in that row.
/// </summary>
public class QueryData(List<string> names)
{
    public int Rows;

    public int Cols = names.Count;

    /// <summary>The result column names, in column order.</summary>
    public List<string> Names = names;

    /// <summary>The values, one array of <see cref="Cols"/> values per row.</summary>
    public List<object?[]> Data = [];

    /// <summary>The value in row <paramref name="x"/>, column <paramref name="y"/>.</summary>
    public object? GetData(int x, int y)
    {
        var row = Row(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, row.Length);
        return row[y];
    }

    /// <summary>A new list of the values of row <paramref name="i"/>.</summary>
    public List<object?> GetRow(int i) => [.. Row(i)];

    private object?[] Row(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Data.Count);
        return Data[index];
    }
}
