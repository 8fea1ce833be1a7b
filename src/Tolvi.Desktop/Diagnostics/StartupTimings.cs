using System.Diagnostics;
using System.Runtime;
using Tolvi.Engine.Diagnostics;
using Tolvi.Desktop.Startup;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.Desktop.Diagnostics;

/// <summary>
/// Development runs: one log line of where the start-up went, in milliseconds — the runtime up to
/// the main loop, the host (settings, window, and the servers started beside it), the first frame,
/// the version check's answer, the scripts' own start, and the scripts started — logged once the
/// scripts are running.
/// </summary>
internal sealed class StartupTimings
{
    private readonly Stopwatch _sinceRun;
    private readonly long _runtime;
    private readonly long _host;
    private readonly GameHost _started;
    private long _firstFrame = -1;
    private bool _done;

    /// <param name="sinceRun">Running since the main loop began; <paramref name="started"/> has just started.</param>
    public StartupTimings(Stopwatch sinceRun, GameHost started)
    {
        _started = started;
        _sinceRun = sinceRun;
        _runtime = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - sinceRun.ElapsedMilliseconds;
        _host = sinceRun.ElapsedMilliseconds;
    }

    /// <summary>After every frame until the line is logged.</summary>
    public void Frame()
    {
        if (_done)
            return;
        if (_firstFrame < 0)
            _firstFrame = _sinceRun.ElapsedMilliseconds;
        if (LuaManager.Instance is not { Initialized: true })
            return;
        _done = true;
        var scripts = _sinceRun.ElapsedMilliseconds;
        Log.Info($"[Startup] timings (ms): runtime {_runtime}, host {_host} (window {Ms(_started.WindowTime)}, servers {Ms(_started.ServersTime)} beside it), first frame {_firstFrame}, "
            + $"version check {Ms(InitializeManager.VersionCheckTime)}, scripts' own start {Ms(InitializeManager.ScriptStartTime)}, scripts started {scripts}, total since process start {_runtime + scripts}; "
            + $"JIT {JitInfo.GetCompiledMethodCount()} methods in {Ms(JitInfo.GetCompilationTime())}");
    }

    private static long Ms(TimeSpan time) => (long)time.TotalMilliseconds;
}
