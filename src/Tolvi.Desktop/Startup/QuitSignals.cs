using System.Runtime.InteropServices;

namespace Tolvi.Desktop.Startup;

/// <summary>
/// The one owner of the process's quit signals: SIGTERM, SIGINT and SIGHUP (on Windows: console close,
/// Ctrl+C, log-off and shut-down) ask the game to quit, so the quit sequence of the window's close runs
/// and the process exits 0. A second signal is left to its default action: the process ends at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>Windows ends the process when a close, log-off or shut-down handler returns: it waits this long for the quit.</summary>
    private static readonly TimeSpan WindowsGrace = TimeSpan.FromSeconds(4.5);

    private readonly Action _quit;
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _quitDone = new();
    private int _received;

    public QuitSignals(Action quit)
    {
        _quit = quit;
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, Handle))];
    }

    /// <summary>The signal that asked for the quit, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>Marks the quit sequence done (a waiting Windows handler may return) and stops listening.</summary>
    public void Dispose()
    {
        _quitDone.Set();
        foreach (var registration in _registrations)
            registration.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        // NB: not cancelled, a second signal takes its default action and ends the process.
        if (Interlocked.Exchange(ref _received, 1) == 1)
            return;
        context.Cancel = true;
        Received = context.Signal;
        _quit();
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGTERM or PosixSignal.SIGHUP)
            _quitDone.Wait(WindowsGrace);
    }
}
