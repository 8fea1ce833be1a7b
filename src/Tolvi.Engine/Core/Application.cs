using System.Diagnostics;
using System.Globalization;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Core;

/// <summary>Application-wide facts and requests: writable directory, language, frame rate, quit, URLs.</summary>
public static class Application
{
    public const string ProductName = "Tolvi";

    private static EngineRuntime Runtime => EngineRuntime.Current;

    /// <summary>
    /// The persistent, writable data directory: the user's data folder of the OS followed by
    /// "Tolvi", unless set (the desktop's --writable-dir). Created on first use.
    /// </summary>
    public static string WritableDirectory
    {
        get
        {
            var runtime = Runtime;
            var directory = runtime.WritableDirectory ??= Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), ProductName);
            Directory.CreateDirectory(directory);
            return directory;
        }
        set => Runtime.WritableDirectory = Path.GetFullPath(value);
    }

    /// <summary>The frame rate the main loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.TargetFrameRate;
        set => Runtime.TargetFrameRate = value;
    }

    public static bool IsQuitRequested => Runtime.IsQuitRequested;

    /// <summary>The OS's user interface culture; "LANGUAGE"/"LC_ALL"/"LANG" decide on Linux.</summary>
    public static CultureInfo SystemCulture => SystemLanguageReader.Read();

    /// <summary>Asks the main loop to run the quit sequence after the current frame.</summary>
    public static void Quit() => Runtime.IsQuitRequested = true;

    /// <summary>
    /// The URL schemes <see cref="OpenUrl"/> hands to the desktop's opener (the build setting
    /// "Client.OpenUrlSchemes" on the desktop); store schemes such as "market" go there too.
    /// </summary>
    public static IReadOnlySet<string> OpenUrlSchemes
    {
        get => Runtime.OpenUrlSchemes;
        set => Runtime.OpenUrlSchemes = value;
    }

    /// <summary>Opens <paramref name="url"/> with the desktop's opener, without a shell, when its scheme is one of <see cref="OpenUrlSchemes"/>.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenUrlSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"[Application] Not opening '{url}': only addresses of the schemes {string.Join(", ", OpenUrlSchemes.Order(StringComparer.Ordinal))} are opened.");
            return false;
        }
        if (UrlOpenerOverride is { } opener)
            return opener(uri.AbsoluteUri);
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [uri.AbsoluteUri]) { UseShellExecute = false };
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Application] Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces the desktop opener (headless runs and tests).</summary>
    public static Func<string, bool>? UrlOpenerOverride
    {
        get => Runtime.UrlOpener;
        set => Runtime.UrlOpener = value;
    }
}
