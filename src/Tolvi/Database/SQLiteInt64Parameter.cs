/*
 * Binds a 64-bit integer, so values beyond the 32-bit range reach SQLite whole.
 */
using Tolvi.Sqlite;

namespace Tolvi.Database;

public class SQLiteInt64Parameter(string name, long value) : SQLiteParameter(name)
{
    public long Value { get; set; } = value;

    public override void Bind(IntPtr stmt, int index) => Check(SQLiteBasic.BindInt64(stmt, index, Value));
}
