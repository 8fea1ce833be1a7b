namespace Tolvi.Database;

/// <summary>A declared table column: its name, its SQL type as written, and whether it is part of the primary key.</summary>
public class ColumnInfo(string name, string type, bool primaryKey)
{
    public string Name { get; set; } = name;

    public string Type { get; set; } = type;

    public bool PrimaryKey { get; set; } = primaryKey;
}
