using Raylib_cs;

namespace Tolvi.Engine.Raylib;

/// <summary>Keeps Raylib's own console output to warnings and errors.</summary>
internal static class RaylibLog
{
    private static bool _configured;

    public static void Configure()
    {
        if (_configured)
            return;
        _configured = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
