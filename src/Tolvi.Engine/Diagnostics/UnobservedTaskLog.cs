namespace Tolvi.Engine.Diagnostics;

/// <summary>
/// Sends the failure of every task that nobody awaited or observed to the log, so that a background
/// fault is seen instead of vanishing in the finalizer.
/// </summary>
public static class UnobservedTaskLog
{
    /// <summary>The context written before each such failure.</summary>
    public const string Context = "[Tasks] A background task failed unobserved";

    private static int s_hooked;

    /// <summary>Hooks the process-wide event once; later calls do nothing.</summary>
    public static void Hook()
    {
        if (Interlocked.Exchange(ref s_hooked, 1) == 1)
            return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            Log.Exception(e.Exception, Context);
            e.SetObserved();
        };
    }
}
