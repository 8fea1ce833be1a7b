using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>A text parameter, bound as UTF-16 up to its first NUL; a null value binds NULL.</summary>
public class SQLiteTextParameter(string name, string? value) : SQLiteParameter(name)
{
    public string? Value { get; set; } = value;

    public override void Bind(IntPtr stmt, int index)
    {
        if (Value is null)
            Check(SQLiteBasic.BindNull(stmt, index));
        else
            Check(SQLiteBasic.BindText(stmt, index, Value, -1, SQLiteBasic.Transient));
    }
}
