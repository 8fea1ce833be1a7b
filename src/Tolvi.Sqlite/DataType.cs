namespace Tolvi.Sqlite;

/// <summary>SQLite's fundamental storage types of a value.</summary>
public enum DataType
{
    Integer = 1,
    Real = 2,
    Text = 3,
    Blob = 4,
    Null = 5,
}
