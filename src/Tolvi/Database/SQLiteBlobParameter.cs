/*
 * Binds a byte array to the statement slot that SQLiteCommand looked up by name; the Transient
 * flag makes SQLite take its own copy during the call.
 */
using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>A byte-array parameter; a null value binds NULL.</summary>
public class SQLiteBlobParameter(string name, byte[]? value) : SQLiteParameter(name)
{
    public byte[]? Value { get; set; } = value;

    public override void Bind(IntPtr stmt, int index)
    {
        if (Value is null)
            Check(SQLiteBasic.BindNull(stmt, index));
        else
            Check(SQLiteBasic.BindBlob(stmt, index, Value, Value.Length, SQLiteBasic.Transient));
    }
}
