using Tolvi.Engine.Core;

namespace Tolvi.Engine.Diagnostics;

/// <summary>
/// The one place where an error raised by a callback the engine or the host invokes (a behaviour's
/// lifecycle call, a listener, a completion handler, a script function handed to the host) is
/// reported: logged as an error with its context and trace (a script's error carries its Lua
/// traceback), counted for the run, and handed to the run's listeners, such as the development
/// overlay. The caller then goes on as if the callback had returned. Safe to call from any thread.
/// </summary>
public static class CallbackErrors
{
    /// <summary>Reports <paramref name="error"/>; <paramref name="context"/> says which callback raised it, e.g. "[Button] listener failed".</summary>
    public static void Report(Exception error, string context)
    {
        ArgumentNullException.ThrowIfNull(error);
        var message = $"{context}: {error}";
        Log.Error(message);
        EngineRuntime.Current.CountCallbackError(message);
    }

    /// <summary>Errors reported in the current run.</summary>
    public static int Count => EngineRuntime.Current.CallbackErrorCount;
}
