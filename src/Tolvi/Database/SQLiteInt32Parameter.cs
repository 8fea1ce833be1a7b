/*
 * Binds a 32-bit integer, reading Value only at bind time; a failed bind raises.
 */
using Tolvi.Sqlite;

namespace Tolvi.Database;

public class SQLiteInt32Parameter(string name, int value) : SQLiteParameter(name)
{
    public int Value { get; set; } = value;

    public override void Bind(IntPtr stmt, int index) => Check(SQLiteBasic.BindInt(stmt, index, Value));
}
