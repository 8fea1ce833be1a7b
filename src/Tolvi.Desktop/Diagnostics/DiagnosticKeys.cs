using Tolvi.Engine.Input;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>The keys of the development diagnostics (test-mode runs), in one place for the handler and the help line.</summary>
internal static class DiagnosticKeys
{
    public const Key DebugWindow = Key.F1;
    public const Key Console = Key.F2;
    public const Key LogLevel = Key.F3;
    public const Key LogSearch = Key.F4;
    public const Key Pause = Key.F5;
    public const Key Step = Key.F6;
    public const Key SlowMotion = Key.F7;
    public const Key Screenshot = Key.F12;

    public const string Summary =
        "Keys: F1 this window, F2 Lua console (Up/Down history, Esc closes), F3 log level, F4 log search, F5 pause, F6 step a frame, F7 slow motion, F8 hide the log viewer, F12 screenshot";
}
