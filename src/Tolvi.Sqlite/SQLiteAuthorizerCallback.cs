namespace Tolvi.Sqlite;

/// <summary>
/// Asked by the library for every action a statement takes while it is prepared: the action code and up
/// to four UTF-8 texts (their meaning depends on the action). Answers 0 (allow), 1 (refuse the statement)
/// or 2 (ignore). Must not throw.
/// </summary>
[System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
public delegate int SQLiteAuthorizerCallback(IntPtr userData, int action, IntPtr text1, IntPtr text2, IntPtr database, IntPtr trigger);
