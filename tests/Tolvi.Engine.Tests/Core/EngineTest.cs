using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Tests.Core;

/// <summary>Gives each test a fresh runtime, an empty journal and the log lines its own work produced.</summary>
public abstract class EngineTest : IDisposable
{
    private static readonly AsyncLocal<EngineTest?> s_test = new();
    private readonly IDisposable _listener;
    private readonly List<(LogLevel Level, string Message)> _logLines = [];

    protected EngineTest()
    {
        Runtime = EngineRuntime.Reset();
        Recorder.Journal.Clear();
        Log.Enabled = true;
        Log.ConsoleEnabled = false;
        // The log is the process's: keep the lines written by this test's own work (its threads and
        // tasks carry the mark), not those of tests running beside it.
        s_test.Value = this;
        _listener = Log.Listen((level, message) =>
        {
            if (!ReferenceEquals(s_test.Value, this))
                return;
            lock (_logLines)
                _logLines.Add((level, message));
        });
    }

    protected EngineRuntime Runtime { get; }

    /// <summary>A copy of the lines so far: background work (downloads, decoders) logs from other threads while a test reads them.</summary>
    protected List<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (_logLines)
                return [.. _logLines];
        }
    }

    protected static List<string> Journal => Recorder.Journal;

    /// <summary>Runs a frame of exactly one fixed step.</summary>
    protected void Frame() => Runtime.Step(Runtime.FixedDeltaTime);

    public virtual void Dispose()
    {
        _listener.Dispose();
        Log.ConsoleEnabled = true;
        GC.SuppressFinalize(this);
    }
}
