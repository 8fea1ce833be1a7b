/*
 * Exposes the local database to scripts: the database object, typed statement parameters, column
 * declarations and query results. A script creates a database, declares its tables from ColumnInfo
 * lists, then runs SQL with parameters made by the database object and reads rows from QueryData.
 * Transactions take a Lua function, which passes through Run, where script errors are reported,
 * and Commits, which turns its result into commit or rollback. The derived parameter tables name
 * SQLiteParameter in Inherits, so it must be declared above them, and Module below everything it
 * lists.
 */
using Tolvi.Database;
using Tolvi.Engine.Diagnostics;
using Tolvi.Lua;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the encrypted database: the facade, its parameters, columns and query results.</summary>
public static class DatabaseLua
{
    /// <summary>
    /// Create passes the new database to ScriptDatabases.Adopt before the script gets it, and Open
    /// resolves its path first, so a bad path raises before the database is touched. Execute
    /// returning 0 is a success that changed no row; only -1 is a failure, so test for that and not
    /// for a positive number. Transaction wraps the script's function in Run and Commits, and false
    /// from it can mean either a requested rollback or a failure.
    /// </summary>
    public static readonly LuaClass<SQLiteDatabase> SQLiteDatabase = new LuaClass<SQLiteDatabase>("SQLiteDatabase",
            "The encrypted local database. Failures are logged and come back as -1, nil or false.")
        .Note("`SQLiteDatabase.Create(fileName)` opens (or creates) the file of that name in the writable directory and checks it. A file is "
            + "never deleted: one that is damaged (not a database under the game's key, malformed, cut short, or missing while its copy is there) "
            + "is moved aside in the writable directory (`island.db.damaged-20270104T153600Z`, with its journal or WAL beside it; the newest five "
            + "are kept) and its last good copy (`island.db.lastgood`) is put in its place, or a fresh database when there is none. `Recovery` "
            + "says which happened and `RecoveryNote` says it in words: \"opened\", \"fresh\", \"restored\" (\"restored from the copy of "
            + "2027-01-04 15:36:00 UTC\", the time also in `CopyTime`), \"damaged\" (\"damaged and moved aside as island.db.damaged-…\": a fresh "
            + "database took its place) or \"closed\" (busy or locked: left alone, every statement fails). The last good copy is made with the "
            + "library's online backup after a sound open, on `Close`, on `KeepCopy`, when the scripts stop (the end of each play) and just before a "
            + "content update switches the content in use. A damaged page found while playing fails that statement with `LastFailure` \"damaged\"; the next "
            + "statement outside a transaction recovers as an open does (`Recoveries` counts up) and goes on. A full disk fails with `LastFailure` "
            + "\"full\", nothing on disk changed, and the next save works once there is room. `db:Open(path)` opens a file inside the writable directory (a bare "
            + "name is taken from there; a path leading outside raises), without the check, and only on a closed database: on an open one it returns false and logs that the "
            + "database is already open, leaving it on its file — `Close` first. Statements take parameters by name, prefix included "
            + "(`\":id\"` in the SQL and in `CreateInt32Parameter(\":id\", 7)`); the parameter list may be nil. Only `Close` raises (a failed close).")
        .Note("Statements run as written, except what would reach past the database's own file or weaken it, which fails as any statement "
            + "does (-1 or nil, and a log line saying why): ATTACH, DETACH and VACUUM INTO, `load_extension`, the key pragmas (`key`, `rekey`, …), "
            + "the cipher's pragmas but for reading `cipher_version`, and setting `journal_mode`, `synchronous`, `writable_schema`, `schema_version` "
            + "or a pragma that names a folder. VACUUM itself runs. A statement stops "
            + "when the script call that runs it passes the scripts' time limit. A text or blob holds at most 16 MiB, a statement's text at most "
            + "4 MiB, and a `Query` result at most 64 MiB of values: past it `Query` returns nil and logs \"the result holds more than 64 MiB\" — "
            + "read large tables in pages (LIMIT, OFFSET).")
        .StaticMethod("Create", (string fileName) => ScriptDatabases.Adopt(Database.SQLiteDatabase.Create(fileName)), "A database for the file in the writable directory, checked and recovered.")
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
        .ReadOnlyProperty("Recovery", db => db.Recovery, "What the open found: \"opened\", \"fresh\", \"restored\", \"damaged\" or \"closed\"; changes when damage is recovered while playing.")
        .ReadOnlyProperty("RecoveryNote", db => db.RecoveryNote, "The same in words, for the log: \"restored from the copy of <time> UTC\", \"damaged and moved aside as <name>\", \"fresh\", ….")
        .ReadOnlyProperty("CopyTime", db => db.CopyTime, "When the restored copy was made, in seconds since 1970 (for os.date); 0 unless restored.")
        .ReadOnlyProperty("MovedAside", db => db.MovedAside, "The name the damaged file was given in the writable directory, or \"\".")
        .ReadOnlyProperty("Recoveries", db => db.Recoveries, "How many times damage was recovered, at open or while playing: a script that sees it grow tells the player.")
        .ReadOnlyProperty("LastFailure", db => db.LastFailure, "Why the last statement or transaction failed: \"full\" (no space left), \"damaged\" (the next statement recovers), \"error\", or \"\".")
        .ReadOnlyProperty("LastError", db => db.LastError, "The library's message for the last failure, or \"\".")
        .Method("KeepCopy", (SQLiteDatabase db) => db.KeepCopy(), "Checks the database and, when sound, makes it the file's last good copy; false when it could not (logged).")
        .Method("StartAfresh", (SQLiteDatabase db) => db.StartAfresh(),
            "For tables that no longer fit: moves the file and its copy aside (`….unfit-<time>`) and opens a fresh database in its place; the old file's new name, or nil.").OrNil()
        .Method("Close", (SQLiteDatabase db) => db.Close())
        .Method("CreateNullParameter", (SQLiteDatabase db, string name) => db.CreateNullParameter(name))
        .Method("CreateInt32Parameter", (SQLiteDatabase db, string name, int value) => db.CreateInt32Parameter(name, value))
        .Method("CreateInt64Parameter", (SQLiteDatabase db, string name, long value) => db.CreateInt64Parameter(name, value))
        .Method("CreateRealParameter", (SQLiteDatabase db, string name, double value) => db.CreateRealParameter(name, value))
        .Method("CreateTextParameter", (SQLiteDatabase db, string name, string? value) => db.CreateTextParameter(name, value))
        .Method("CreateBlobParameter", (SQLiteDatabase db, string name, byte[]? value) => db.CreateBlobParameter(name, value));

    /// <summary>
    /// Base of the typed parameters, giving them their Name. There is no New on it or on the typed
    /// tables; scripts get parameters from the database's Create…Parameter methods. The name must
    /// match the SQL with its prefix: \":id\" fits a statement containing :id, while \"id\" does
    /// not follow that form.
    /// </summary>
    public static readonly LuaClass<SQLiteParameter> SQLiteParameter = new LuaClass<SQLiteParameter>("SQLiteParameter",
            "A named statement parameter; the name is written as in the SQL, prefix included (\":id\").")
        .Property("Name", p => p.Name, (p, v) => p.Name = v);

    /// <summary>
    /// Holds at most 2,147,483,647. A larger number, such as a time in milliseconds, needs the
    /// 64-bit parameter. Value cannot be nil; CreateNullParameter serves for that.
    /// </summary>
    public static readonly LuaClass<SQLiteInt32Parameter> SQLiteInt32Parameter = new LuaClass<SQLiteInt32Parameter>("SQLiteInt32Parameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    /// <summary>
    /// For whole numbers beyond the 32-bit range, for example 3,000,000,000. Both integer kinds
    /// read back the same way, as Lua integers.
    /// </summary>
    public static readonly LuaClass<SQLiteInt64Parameter> SQLiteInt64Parameter = new LuaClass<SQLiteInt64Parameter>("SQLiteInt64Parameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    /// <summary>
    /// Carries a double, so whole numbers above 2 to the power 53 may lose digits here; pass those
    /// as 64-bit integers.
    /// </summary>
    public static readonly LuaClass<SQLiteRealParameter> SQLiteRealParameter = new LuaClass<SQLiteRealParameter>("SQLiteRealParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v);

    /// <summary>
    /// Value may be nil, unlike that of the number parameters, hence OrNil here and the nullable
    /// argument of CreateTextParameter. An empty string is a value and not the same as nil.
    /// </summary>
    public static readonly LuaClass<SQLiteTextParameter> SQLiteTextParameter = new LuaClass<SQLiteTextParameter>("SQLiteTextParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v).OrNil();

    /// <summary>
    /// Value is a byte array on the C# side and may be nil. Use it for binary data, which a query
    /// gives back as a string of bytes.
    /// </summary>
    public static readonly LuaClass<SQLiteBlobParameter> SQLiteBlobParameter = new LuaClass<SQLiteBlobParameter>("SQLiteBlobParameter")
        .Inherits(SQLiteParameter)
        .Property("Value", p => p.Value, (p, v) => p.Value = v).OrNil();

    /// <summary>
    /// One entry of the list that CreateTable and SyncTable take, for example
    /// ColumnInfo.New(\"id\", \"INTEGER\", true). After adding a column to such a list, SyncTable
    /// brings an existing table up to date where it can.
    /// </summary>
    public static readonly LuaClass<ColumnInfo> ColumnInfo = new LuaClass<ColumnInfo>("ColumnInfo", "A declared table column.")
        .StaticMethod("New", (string name, string type, bool primaryKey) => new ColumnInfo(name, type, primaryKey))
        .Property("Name", c => c.Name, (c, v) => c.Name = v)
        .Property("Type", c => c.Type, (c, v) => c.Type = v, "The SQL type as written.")
        .Property("PrimaryKey", c => c.PrimaryKey, (c, v) => c.PrimaryKey = v);

    /// <summary>
    /// Names and GetRow copy with ToArray, so changing the tables they return does not affect the
    /// result, but each access builds a new one; keep it in a local when looping. In GetData the
    /// first argument, x, is the row and not the column. With Rows = 3 the valid rows are 0 to 2,
    /// so a Lua loop runs from 0 to Rows - 1.
    /// </summary>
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
        // Only script errors are caught here. Any other exception passes through without a report
        // from this method.
        try
        {
            // The result is returned untouched and judged afterwards by Commits, outside this try,
            // so an unsuitable return value is not reported here as a script error.
            return function();
        }
        catch (LuaScriptException e)
        {
            // Reported before the rethrow, while the exception still carries the script's
            // traceback. The rethrow is essential: swallowing the error and returning null would
            // make Commits answer true, and the half-finished work would be committed.
            CallbackErrors.Report(e, "[DB] the function given to Transaction failed");
            throw;
        }
    }

    /// <summary>
    /// Decides between commit and rollback from what the script's function returned. Null counts as
    /// true, so a function with no return statement commits. Anything else but a boolean is refused
    /// instead of being read by Lua truthiness: a function ending in return db:Execute(...) yields
    /// a number such as 3, or -1 on failure, and raises the error. The exception leaves the
    /// delegate given to Transaction, as a script error does, so no commit is signalled.
    /// </summary>
    private static bool Commits(object? result) => result switch
    {
        null or true => true,
        false => false,
        _ => throw new ArgumentException("the function given to Transaction must return true or nothing to commit, or false to roll back"),
    };

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        SQLiteDatabase,
        SQLiteParameter,
        SQLiteInt32Parameter,
        SQLiteInt64Parameter,
        SQLiteRealParameter,
        SQLiteTextParameter,
        SQLiteBlobParameter,
        ColumnInfo,
        QueryData,
    ];
}
