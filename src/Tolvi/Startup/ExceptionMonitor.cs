namespace Tolvi.Startup;

/// <summary>
/// Collects error reports while the application runs. Every report appends "****", a line feed and
/// its text to <see cref="exceptionDetailStr"/>, which scripts read and reset.
/// </summary>
public class ExceptionMonitor
{
    /// <summary>Separator written before every report.</summary>
    public const string Separator = "****\n";

    /// <summary>The monitor of the current scene, or null when none is registered.</summary>
    public static ExceptionMonitor? Instance { get; private set; }

    /// <summary>Errors reported since the last reset of the details.</summary>
    public int exceptionDetailCount;

    /// <summary>The collected details.</summary>
    public string exceptionDetailStr = string.Empty;

    /// <summary>Makes this the monitor that static reports reach.</summary>
    public void Register() => Instance = this;

    /// <summary>Removes this monitor's registration when it is the registered one.</summary>
    public void Unregister()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Clears the collected details.</summary>
    /// lua: monitor:ResetExceptionDetail() -> nil
    public void ResetExceptionDetail()
    {
        exceptionDetailCount = 0;
        exceptionDetailStr = string.Empty;
    }

    /// <summary>
    /// Appends a database failure to the registered monitor's details; no counter changes and no
    /// window opens. Without a registered monitor the report is dropped.
    /// </summary>
    /// lua: ExceptionMonitor.RecordDBException(str) -> nil
    public static void RecordDBException(string str)
    {
        if (Instance is { } monitor)
            monitor.exceptionDetailStr += Separator + str;
    }
}
