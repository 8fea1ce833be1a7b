/*
 * Binds a double through the inherited check; SQLite turns a NaN into NULL.
 */
using Tolvi.Sqlite;

namespace Tolvi.Database;

public class SQLiteRealParameter(string name, double value) : SQLiteParameter(name)
{
    public double Value { get; set; } = value;

    public override void Bind(IntPtr stmt, int index) => Check(SQLiteBasic.BindDouble(stmt, index, Value));
}
