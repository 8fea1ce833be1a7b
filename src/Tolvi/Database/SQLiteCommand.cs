using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>
/// One SQL statement with its parameters, run on a connection. Every statement is prepared, run and
/// finalized within one call; a failure raises <see cref="SQLiteException"/> with the library's message.
/// </summary>
public class SQLiteCommand(SQLiteConnection connection, string commandText, List<SQLiteParameter>? parameters = null)
{
    public SQLiteConnection Connection { get; set; } = connection;

    public string CommandText { get; set; } = commandText;

    public List<SQLiteParameter>? Parameters { get; set; } = parameters;

    /// <summary>Runs the statement; returns the number of rows it changed. A statement that returns a row fails with <see cref="Result.Row"/>.</summary>
    public int ExecuteNonQuery()
    {
        Run(static stmt =>
        {
            var result = SQLiteBasic.Step(stmt);
            // The key statement answers with the single row "ok".
            if (result == Result.Row && SQLiteBasic.ColumnType(stmt, 0) == DataType.Text && SQLiteBasic.ColumnString(stmt, 0) == "ok")
                result = Result.Done;
            return (result, 0);
        });
        return SQLiteBasic.Changes(Connection.Handle);
    }

    /// <summary>Runs the statement and reads every row it returns.</summary>
    public QueryData ExecuteQuery() => ExecuteQuery(long.MaxValue);

    /// <summary>
    /// Runs the statement and reads every row it returns, failing with <see cref="Result.TooBig"/> once the
    /// values read hold more than <paramref name="maxBytes"/> (as the host stores them).
    /// </summary>
    public QueryData ExecuteQuery(long maxBytes) => Run(stmt =>
    {
        var count = SQLiteBasic.ColumnCount(stmt);
        var names = new List<string>(count);
        for (var i = 0; i < count; i++)
            names.Add(SQLiteBasic.ColumnName16(stmt, i));
        var data = new QueryData(names);
        long bytes = 0;
        Result result;
        while ((result = SQLiteBasic.Step(stmt)) == Result.Row)
        {
            bytes += RowOverhead + (long)count * SlotBytes;
            for (var i = 0; i < count; i++)
                bytes += ValueBytes(stmt, i);
            if (bytes > maxBytes)
                throw new SQLiteException(Result.TooBig, $"the result holds more than {maxBytes >> 20} MiB after {data.Rows} rows; select fewer rows or columns (LIMIT, OFFSET)");
            var row = new object?[count];
            for (var i = 0; i < count; i++)
                row[i] = SQLiteBasic.ReadColumn(stmt, i);
            data.Data.Add(row);
            data.Rows++;
        }
        return (result, data);
    });

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public object? ExecuteScalar() => Run(static stmt =>
    {
        var result = SQLiteBasic.Step(stmt);
        return result == Result.Row ? (Result.Done, SQLiteBasic.ReadColumn(stmt, 0)) : (result, (object?)null);
    });

    /// <summary>What a row's array costs besides its values: the object header and the list's slot.</summary>
    private const long RowOverhead = 32;

    /// <summary>What one value's slot costs: the reference and the boxed number or the string's header.</summary>
    private const long SlotBytes = 32;

    /// <summary>The payload of a value, read before the value itself so that a too large result is never copied.</summary>
    private static long ValueBytes(IntPtr stmt, int index) => SQLiteBasic.ColumnType(stmt, index) switch
    {
        DataType.Text => 2L * SQLiteBasic.ColumnBytes(stmt, index),
        DataType.Blob => SQLiteBasic.ColumnBytes(stmt, index),
        _ => 0,
    };

    /// <summary>Prepares, runs and finalizes the statement; <paramref name="run"/> ends with <see cref="Result.Done"/> or the failure.</summary>
    private T Run<T>(Func<IntPtr, (Result Result, T Value)> run)
    {
        Connection.StartTimeWatch();
        var stmt = Prepare();
        (Result Result, T Value) outcome;
        try
        {
            outcome = run(stmt);
        }
        finally
        {
            SQLiteBasic.Finalize(stmt);
            Connection.StopTimeWatch();
        }
        SQLiteBasic.Check(outcome.Result, Result.Done, Connection.Handle);
        return outcome.Value;
    }

    private IntPtr Prepare()
    {
        var handle = Connection.Handle;
        if (handle == SQLiteConnection.NullHandle)
            throw new SQLiteException(Result.Misuse, "The database connection is closed.");
        var stmt = SQLiteBasic.Prepare2(handle, CommandText);
        if (Parameters is null)
            return stmt;
        try
        {
            // Parameters whose name is not in the SQL are skipped; two names for one slot are an error.
            var count = Parameters.Count;
            var indexes = count <= 32 ? stackalloc int[count] : new int[count];
            for (var i = 0; i < count; i++)
            {
                var index = SQLiteBasic.BindParameterIndex(stmt, Parameters[i].Name);
                if (index != 0 && indexes[..i].Contains(index))
                    throw new NotSupportedException("Conflict binding index for SQLiteParameter");
                indexes[i] = index;
            }
            for (var i = 0; i < count; i++)
            {
                if (indexes[i] != 0)
                    Parameters[i].Bind(stmt, indexes[i]);
            }
            return stmt;
        }
        catch
        {
            SQLiteBasic.Finalize(stmt);
            throw;
        }
    }
}
