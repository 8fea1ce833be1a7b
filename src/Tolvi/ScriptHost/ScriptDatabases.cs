using Tolvi.Database;
using Tolvi.Engine.Diagnostics;
using Tolvi.Sqlite;

namespace Tolvi.ScriptHost;

/// <summary>
/// The databases the scripts of one run opened, so that the end of the play keeps a last good copy of
/// each and closes it even when the scripts did not. Held weakly: a database the scripts dropped is theirs to lose.
/// </summary>
internal sealed class ScriptDatabases
{
    private readonly List<WeakReference<SQLiteDatabase>> _opened = [];

    /// <summary>Hands <paramref name="database"/> to the running scripts' manager, if there is one, and returns it.</summary>
    public static SQLiteDatabase Adopt(SQLiteDatabase database)
    {
        LuaManager.Instance?.Databases.Add(database);
        return database;
    }

    public void Add(SQLiteDatabase database)
    {
        _opened.RemoveAll(reference => !reference.TryGetTarget(out var held) || !held.IsOpen());
        _opened.Add(new WeakReference<SQLiteDatabase>(database));
    }

    /// <summary>Keeps a last good copy of every database still open and sound (before a content update switches, say).</summary>
    public void KeepCopies()
    {
        foreach (var reference in _opened)
        {
            if (reference.TryGetTarget(out var database) && database.IsOpen())
                database.KeepCopy();
        }
    }

    /// <summary>Keeps a copy of and closes every database still open; a failed close is logged and the others still close.</summary>
    public void CloseAll()
    {
        foreach (var reference in _opened)
        {
            if (!reference.TryGetTarget(out var database) || !database.IsOpen())
                continue;
            try
            {
                database.Close();
            }
            catch (SQLiteException e)
            {
                Log.Error($"[DB]: Closing {database.Connection.DatabasePath} when the scripts stopped failed: {e.Message}");
            }
        }
        _opened.Clear();
    }
}
