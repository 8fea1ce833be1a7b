using System.Numerics;
using Tolvi.Content;
using Tolvi.Core;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;

namespace Tolvi.Startup;

/// <summary>
/// Collects error reports while the application runs and opens the force-restart window once too
/// many have occurred. Every report appends "****", a line feed and its text to
/// <see cref="exceptionDetailStr"/>, which scripts read and reset. A report longer than
/// <see cref="MaxReportLength"/> is cut, and the details keep at most <see cref="MaxDetailLength"/>
/// characters, dropping the oldest reports first. Placed in a scene; the first one registers and lives
/// as long as its scene.
/// </summary>
public sealed class ExceptionMonitor : SingletonInScene<ExceptionMonitor>
{
    /// <summary>Separator written before every report.</summary>
    public const string Separator = "****\n";

    /// <summary>The longest report kept whole; a longer one is cut with "…" and its full length.</summary>
    public const int MaxReportLength = 4000;

    /// <summary>The most the collected details hold.</summary>
    public const int MaxDetailLength = 64 * 1024;

    /// <summary>Parent of the force-restart windows; set in the scene.</summary>
    [Authored]
    private Transform? parentTrans = null;

    /// <summary>The force-restart window template; set in the scene.</summary>
    [Authored]
    private AssetReference? windowAsset = null;

    /// <summary>Number of reports at which the force-restart window opens.</summary>
    public int tolerateExceptionCount = 30;

    /// <summary>Errors reported since the monitor was created; never reset.</summary>
    public int totalExceptionCount;

    /// <summary>Errors reported since the last reset of the details.</summary>
    public int exceptionDetailCount;

    /// <summary>The collected details.</summary>
    public string exceptionDetailStr = string.Empty;

    /// <summary>Records one error; from the tolerated count on, every report opens a force-restart window.</summary>
    public void RecordException(string str)
    {
        exceptionDetailStr = Append(exceptionDetailStr, str);
        totalExceptionCount++;
        exceptionDetailCount++;
        if (totalExceptionCount >= tolerateExceptionCount)
            OpenForceRestartWindow("force_restart_desc");
    }

    /// <summary>Clears the collected details; the total count stays.</summary>
    public void ResetExceptionDetail()
    {
        exceptionDetailCount = 0;
        exceptionDetailStr = string.Empty;
    }

    /// <summary>
    /// Appends a database failure to the registered monitor's details; no counter changes and no
    /// window opens. Without a registered monitor the report is dropped.
    /// </summary>
    public static void RecordDBException(string str)
    {
        if (EngineObject.Exists(Instance))
            Instance!.exceptionDetailStr = Append(Instance.exceptionDetailStr, str);
    }

    private static string Append(string details, string report)
    {
        var all = details + Separator + LogText.Shorten(report, MaxReportLength);
        if (all.Length <= MaxDetailLength)
            return all;
        // The oldest whole reports go: the newest ones say what is wrong now.
        var start = all.IndexOf(Separator, all.Length - MaxDetailLength, StringComparison.Ordinal);
        return all[start..];
    }

    /// <summary>Opens a force-restart window whose description is the text of <paramref name="descKey"/>; nothing without a registered monitor.</summary>
    public static void OpenForceRestartWindow(string descKey)
    {
        if (!EngineObject.Exists(Instance))
            return;
        var monitor = Instance!;
        AddressableLoader.LoadTemplate("", monitor.windowAsset, monitor.parentTrans, Vector3.Zero, Quaternion.Identity, window =>
        {
            if (window?.GetComponent<ForceRestartWindow>() is { } restart)
                restart.SetDescText(descKey);
        });
    }
}
