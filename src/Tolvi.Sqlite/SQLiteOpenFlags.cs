/*
 * Bits to combine with | and cast to int for the flags argument of SQLiteBasic.Open.
 */
namespace Tolvi.Sqlite;

/// <summary>SQLite's open flags, with the platform file-protection flags.</summary>
[Flags]
public enum SQLiteOpenFlags
{
    ReadOnly = 1,
    ReadWrite = 2,
    Create = 4,
    NoMutex = 0x8000,
    FullMutex = 0x10000,
    SharedCache = 0x20000,
    PrivateCache = 0x40000,
    ProtectionComplete = 0x00100000,
    ProtectionCompleteUnlessOpen = 0x00200000,
    /// <summary>
    /// Equals ProtectionComplete | ProtectionCompleteUnlessOpen (0x00100000 + 0x00200000), so
    /// HasFlag for either one also matches this value.
    /// </summary>
    ProtectionCompleteUntilFirstUserAuthentication = 0x00300000,
    ProtectionNone = 0x00400000,
}
