using System.Runtime.InteropServices;
using Tolvi.Lua;
using Tolvi.Sqlite;

namespace Tolvi.Database;

/// <summary>
/// What the scripts' SQL may do on a connection: statements run as written, except that they cannot
/// reach another file (no ATTACH of a file, no DETACH or VACUUM INTO, no pragma that names a file), change the key
/// or the journal's safety, or load code; a statement stops when the script call that runs it passes
/// its time limit; texts, blobs and statements have a length limit.
/// </summary>
internal static class ScriptStatementGuard
{
    /// <summary>The longest text or blob a value or row may hold.</summary>
    public const int MaxValueBytes = 16 << 20;

    /// <summary>The longest statement text, in UTF-8 bytes.</summary>
    public const int MaxStatementBytes = 4 << 20;

    /// <summary>Virtual-machine steps between two looks at the script's time limit.</summary>
    private const int ProgressSteps = 1000;

    private const int LimitLength = 0;
    private const int LimitSqlLength = 1;
    private const int LimitAttached = 7;

    private const int Allow = 0;
    private const int Deny = 1;

    private const int ActionPragma = 19;
    private const int ActionAttach = 24;
    private const int ActionDetach = 25;
    private const int ActionFunction = 31;

    /// <summary>Refused with or without a value: they change the key, or act on the file (a migration), or write where they like.</summary>
    private static readonly string[] RefusedPragmas = ["key", "rekey", "hexkey", "hexrekey", "textkey", "textrekey"];

    /// <summary>Prefixes of the cipher's pragmas, refused whether they read or set: some act without a value (cipher_migrate).</summary>
    private static readonly string[] RefusedPragmaPrefixes = ["cipher", "kdf", "fast_kdf", "rekey_"];

    /// <summary>The cipher's pragmas that only report.</summary>
    private static readonly string[] ReadOnlyCipherPragmas = ["cipher_version", "cipher_provider", "cipher_provider_version"];

    /// <summary>Refused when they set a value; reading them is harmless.</summary>
    private static readonly string[] RefusedPragmaChanges =
        ["journal_mode", "synchronous", "writable_schema", "schema_version", "temp_store_directory", "data_store_directory"];

    /// <summary>Refused as calls; SQLite names them in its own refusal.</summary>
    private static readonly string[] RefusedFunctions = ["load_extension", "sqlcipher_export", "fts3_tokenizer"];

    // NB: the library keeps only the function pointers; these fields keep the delegates behind them alive.
    private static readonly SQLiteAuthorizerCallback AuthorizerCallback = Authorize;
    private static readonly SQLiteProgressCallback ProgressCallback = Progress;

    /// <summary>Why the last statement on this thread was refused, for the error the script sees.</summary>
    [ThreadStatic]
    private static string? _refusal;

    /// <summary>Puts the guard on an open connection; statements the host ran before (the key) are not affected.</summary>
    public static void Install(SQLiteConnection connection)
    {
        var handle = connection.Handle;
        SQLiteBasic.Check(SQLiteBasic.SetAuthorizer(handle, AuthorizerCallback, IntPtr.Zero), Result.OK, handle);
        SQLiteBasic.ProgressHandler(handle, ProgressSteps, ProgressCallback, IntPtr.Zero);
        SQLiteBasic.Limit(handle, LimitAttached, 1);
        SQLiteBasic.Limit(handle, LimitLength, MaxValueBytes);
        SQLiteBasic.Limit(handle, LimitSqlLength, MaxStatementBytes);
    }

    /// <summary>The error's message, with the reason when the guard refused or stopped the statement.</summary>
    public static string Explain(Exception e) => e switch
    {
        SQLiteException { Result: Result.AccessDenied } when _refusal is { } reason => $"{e.Message}: {reason}",
        SQLiteException { Result: Result.Interrupt } => $"{e.Message}: the statement ran past the script's time limit",
        _ => e.Message,
    };

    private static int Authorize(IntPtr userData, int action, IntPtr text1, IntPtr text2, IntPtr database, IntPtr trigger)
    {
        try
        {
            var refusal = RefusalOf(action, Marshal.PtrToStringUTF8(text1), Marshal.PtrToStringUTF8(text2));
            if (refusal is null)
                return Allow;
            _refusal = refusal;
            return Deny;
        }
        catch
        {
            // NB: an exception must never unwind into the library; refusing is the safe answer.
            _refusal = "the statement could not be checked";
            return Deny;
        }
    }

    private static string? RefusalOf(int action, string? text1, string? text2)
    {
        switch (action)
        {
            // NB: VACUUM rebuilds the file through a private temporary database attached under the name "";
            // that one reaches no file of anyone's, so it stays allowed (and the attach limit leaves room for it).
            case ActionAttach when text1 is "":
                return null;
            case ActionAttach:
            case ActionDetach:
                return "scripts cannot attach or detach databases; each database is one file of the writable directory";
            case ActionFunction when IsOneOf(text2, RefusedFunctions):
                return $"scripts cannot call {text2}";
            case ActionPragma when IsOneOf(text1, RefusedPragmas) || (StartsWithOneOf(text1, RefusedPragmaPrefixes) && !IsOneOf(text1, ReadOnlyCipherPragmas)):
                return $"scripts cannot use pragma {text1}";
            case ActionPragma when text2 is not null && IsOneOf(text1, RefusedPragmaChanges):
                return $"scripts cannot change pragma {text1}";
            default:
                return null;
        }
    }

    private static int Progress(IntPtr userData) => LuaEnvironment.RunningCallOverdue ? 1 : 0;

    private static bool IsOneOf(string? name, string[] names) =>
        name is not null && Array.Exists(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    private static bool StartsWithOneOf(string? name, string[] prefixes) =>
        name is not null && Array.Exists(prefixes, p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase));
}
