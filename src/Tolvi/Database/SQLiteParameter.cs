using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>A named statement parameter; <see cref="Name"/> is written as in the SQL, prefix included (":id").</summary>
public abstract class SQLiteParameter(string name)
{
    public string Name { get; set; } = name;

    /// <summary>Binds the value at the 1-based <paramref name="index"/> of <paramref name="stmt"/>.</summary>
    public abstract void Bind(IntPtr stmt, int index);

    /// <summary>Raises when a bind call failed (a value too big, say).</summary>
    protected void Check(Result result)
    {
        if (result != Result.OK)
            throw new SQLiteException(result, $"Binding parameter {Name} failed: {result}");
    }
}
