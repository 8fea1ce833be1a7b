namespace Tolvi.Sqlite;

/// <summary>Called by the library every few virtual-machine steps of a statement; a non-zero answer interrupts it. Must not throw.</summary>
[System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
public delegate int SQLiteProgressCallback(IntPtr userData);
