using NetLib;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;

namespace Tolvi.Startup;

/// <summary>
/// One run of the host, the same for the desktop, the content's script tests and the start-up tests:
/// a fresh engine runtime whose game thread is the calling one, the run's writable directory,
/// preferences and log file, a network client of its own, every component registered and the build
/// configuration applied once. What the run serves and shows (content, servers, a window) is the
/// caller's. Disposing it runs the quit sequence and lets go of what it opened.
/// </summary>
public sealed class HostRun : IDisposable
{
    private readonly HostRunSetup _setup;

    private HostRun(HostRunSetup setup, EngineRuntime runtime)
    {
        _setup = setup;
        Runtime = runtime;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Starts a run on the calling thread, which becomes its game thread.</summary>
    public static HostRun Start(HostRunSetup setup)
    {
        var runtime = EngineRuntime.Reset();
        runtime.ClaimGameThread();
        var run = new HostRun(setup, runtime);
        try
        {
            run.Begin();
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private void Begin()
    {
        if (_setup.WritableDirectory is { } writable)
            Application.WritableDirectory = writable;
        if (_setup.ClaimWritableDirectory is { } claim)
            Application.WritableDirectory = claim(Application.WritableDirectory);
        Preferences.Open(Path.Combine(Application.WritableDirectory, Preferences.FileName));
        if (_setup.LogFile is { } logFile)
            OpenLog(logFile);
        UnobservedTaskLog.Hook();
        // A run's scripts configure and start their client; a later run starts from nothing, not from the last run's addresses.
        NetLibHelper.Client = new NetworkClient { ErrorLog = static message => Log.Error(message) };
        HostComponents.Register();
        if (_setup.Settings is { } settings)
        {
            BuildConfiguration.Apply(settings, _setup.TestMode, _setup.LogEnabled);
            Log.Enabled = ProjectConfig.IS_LOG_ENABLED;
        }
    }

    private static void OpenLog(string path)
    {
        try
        {
            Log.SetFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"log file '{path}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>Runs the quit sequence (once), then stops the run's network client and closes its log file.</summary>
    public void Dispose()
    {
        try
        {
            Runtime.RunQuit();
        }
        finally
        {
            NetLibHelper.Client.Shutdown();
            if (_setup.LogFile is not null)
                Log.SetFile(null);
        }
    }
}
