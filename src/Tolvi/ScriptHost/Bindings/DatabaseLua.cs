using Tolvi.Database;
using Tolvi.Engine.Diagnostics;
using Tolvi.Lua;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the encrypted database: the facade, its parameters, columns and query results.</summary>
public static class DatabaseLua
{
    public static readonly LuaClass<SQLiteDatabase> SQLiteDatabase = new LuaClass<SQLiteDatabase>("SQLiteDatabase",
            "The encrypted local database. Failures are logged and come back as -1, nil or false.")
        .Note("`SQLiteDatabase.Create(fileName)` opens (or creates) the file of that name in the writable directory; a file that is not a "
            + "database under the game's key is deleted and made anew. `db:Open(path)` opens a file inside the writable directory (a bare "
            + "name is taken from there; a path leading outside raises), and only on a closed database: on an open one it returns false and logs that the "
            + "database is already open, leaving it on its file — `Close` first. Statements take parameters by name, prefix included "
            + "(`\":id\"` in the SQL and in `CreateInt32Parameter(\":id\", 7)`); the parameter list may be nil. Only `Close` raises (a failed close).")
        .Note("Statements run as written, except what would reach past the database's own file or weaken it, which fails as any statement "
            + "does (-1 or nil, and a log line saying why): ATTACH, DETACH and VACUUM INTO, `load_extension`, the key pragmas (`key`, `rekey`, …), "
            + "the cipher's pragmas but for reading `cipher_version`, and setting `journal_mode`, `synchronous`, `writable_schema`, `schema_version` "
            + "or a pragma that names a folder. VACUUM itself runs. A statement stops "
            + "when the script call that runs it passes the scripts' time limit. A text or blob holds at most 16 MiB, a statement's text at most "
            + "4 MiB, and a `Query` result at most 64 MiB of values: past it `Query` returns nil and logs \"the result holds more than 64 MiB\" — "
            + "read large tables in pages (LIMIT, OFFSET).")
        .StaticMethod("Create", (string fileName) => Database.SQLiteDatabase.Create(fileName), "A database for the file in the writable directory.")
        .Method("Open", (SQLiteDatabase db, string databasePath) => db.Open(ScriptPaths.Resolve(databasePath)),
            "Opens a database file inside the writable directory; a bare name is taken from there, a path leading outside raises.")
        .Method("CreateTable", (SQLiteDatabase db, string tableName, List<ColumnInfo> columns) => db.CreateTable(tableName, columns))
        .Method("SyncTable", (SQLiteDatabase db, string tableName, List<ColumnInfo> columns) => db.SyncTable(tableName, columns),
            "Creates the table or adds missing columns; false, changing nothing, when the stored table does not fit.")
        .Method("Execute", (SQLiteDatabase db, string sql, List<SQLiteParameter>? parameters) => db.Execute(sql, parameters),
            "The number of changed rows, or -1.")
        .Method("Query", (SQLiteDatabase db, string sql, List<SQLiteParameter>? parameters) => db.Query(sql, parameters), "The rows, or nil.").OrNil()
        .Method("Transaction", (SQLiteDatabase db, Func<object?> function) => db.Transaction(() => Commits(Run(function))),
            "Runs the function in a transaction: commits when it returns true or nothing, rolls back when it returns false or raises; true when it committed.")
        .Method("IsOpen", (SQLiteDatabase db) => db.IsOpen())
        .Method("Close", (SQLiteDatabase db) => db.Close())
        .Method("CreateNullParameter", (SQLiteDatabase db, string name) => db.CreateNullParameter(name))
        .Method("CreateInt32Parameter", (SQLiteDatabase db, string name, int value) => db.CreateInt32Parameter(name, value))
        .Method("CreateInt64Parameter", (SQLiteDatabase db, string name, long value) => db.CreateInt64Parameter(name, value))
        .Method("CreateRealParameter", (SQLiteDatabase db, string name, double value) => db.CreateRealParameter(name, value))
        .Method("CreateTextParameter", (SQLiteDatabase db, string name, string? value) => db.CreateTextParameter(name, value))
        .Method("CreateBlobParameter", (SQLiteDatabase db, string name, byte[]? value) => db.CreateBlobParameter(name, value));

    public static readonly LuaClass<SQLiteParameter> SQLiteParameter = new LuaClass<SQLiteParameter>("SQLiteParameter",
            "A named statement parameter; the name is written as in the SQL, prefix included (\":id\").")
        .Property("Name", p => p.Name, (p, v) => p.Name = v);

    public static readonly LuaClass<SQLiteInt32Parameter> SQLiteInt32Parameter = new LuaClass<SQLiteInt32Parameter>("SQLiteInt32Parameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    public static readonly LuaClass<SQLiteInt64Parameter> SQLiteInt64Parameter = new LuaClass<SQLiteInt64Parameter>("SQLiteInt64Parameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    public static readonly LuaClass<SQLiteRealParameter> SQLiteRealParameter = new LuaClass<SQLiteRealParameter>("SQLiteRealParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    public static readonly LuaClass<SQLiteTextParameter> SQLiteTextParameter = new LuaClass<SQLiteTextParameter>("SQLiteTextParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v).OrNil();

    public static readonly LuaClass<SQLiteBlobParameter> SQLiteBlobParameter = new LuaClass<SQLiteBlobParameter>("SQLiteBlobParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v).OrNil();

    public static readonly LuaClass<ColumnInfo> ColumnInfo = new LuaClass<ColumnInfo>("ColumnInfo", "A declared table column.")
        .StaticMethod("New", (string name, string type, bool primaryKey) => new ColumnInfo(name, type, primaryKey))
        .Property("Name", c => c.Name, (c, v) => c.Name = v)
        .Property("Type", c => c.Type, (c, v) => c.Type = v, "The SQL type as written.")
        .Property("PrimaryKey", c => c.PrimaryKey, (c, v) => c.PrimaryKey = v);

    public static readonly LuaClass<QueryData> QueryData = new LuaClass<QueryData>("QueryData",
            "The rows of a query; values are integers, numbers, strings or nil. Rows and columns count from 0.")
        .Note("Indices: `GetData(row, column)` and `GetRow(row)` count from 0, as `Rows` and `Cols` suggest; the tables they hand out "
            + "(`Names`, the result of `GetRow`) are ordinary Lua sequences counting from 1, so `rows:GetData(0, 1) == rows:GetRow(0)[2]`. An index "
            + "outside the data raises. An INTEGER column comes back as an integer, REAL as a float, TEXT as a string, BLOB as a string of bytes, NULL as nil.")
        .ReadOnlyField("Rows", d => d.Rows)
        .ReadOnlyField("Cols", d => d.Cols)
        .ReadOnlyField("Names", d => d.Names.ToArray(), "The column names, as a new table.")
        .Method("GetData", (QueryData d, int x, int y) => d.GetData(x, y), "The value in row x, column y.")
        .Method("GetRow", (QueryData d, int i) => d.GetRow(i).ToArray(), "The values of row i, as a new table.");

    /// <summary>Nil commits: a function without a result has succeeded, as Lua habits go.</summary>
    // The database reports that the transaction failed; the script's error itself, with its traceback, goes where every callback's does.
    private static object? Run(Func<object?> function)
    {
        try
        {
            return function();
        }
        catch (LuaScriptException e)
        {
            CallbackErrors.Report(e, "[DB] the function given to Transaction failed");
            throw;
        }
    }

    private static bool Commits(object? result) => result switch
    {
        null or true => true,
        false => false,
        _ => throw new ArgumentException("the function given to Transaction must return true or nothing to commit, or false to roll back"),
    };
}
