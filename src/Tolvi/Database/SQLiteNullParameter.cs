using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>A parameter bound as SQL NULL.</summary>
public class SQLiteNullParameter(string name) : SQLiteParameter(name)
{
    public override void Bind(IntPtr stmt, int index) => Check(SQLiteBasic.BindNull(stmt, index));
}
