namespace Tolvi.Sqlite;

/// <summary>A failure of the native library: its message and the result code that caused it.</summary>
public class SQLiteException(Result result, string message) : Exception(message)
{
    public Result Result { get; } = result;
}
