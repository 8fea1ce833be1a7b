using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Scenes;

namespace Tolvi.Desktop;

/// <summary>The desktop executable: options, one run of the game, and the exit code.</summary>
public static class DesktopApp
{
    public const int ExitClean = 0;
    public const int ExitFatal = 1;
    public const int ExitUsage = 2;

    /// <summary>Runs the game as the command line asks; a fatal error is one line on <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => Run(args, output, error, contentRoot: null);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter)"/>, with the content read from <paramref name="contentRoot"/>.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? contentRoot)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            return Refused(e, error);
        }
        if (options.Help)
        {
            output.Write(DesktopOptions.Usage);
            return ExitClean;
        }
        try
        {
            new MainLoop(options, contentRoot, error).Run();
            return ExitClean;
        }
        // Some combinations are refused only once the build settings are read (--watch outside a development run).
        catch (OptionsException e)
        {
            return Refused(e, error);
        }
        catch (Exception e)
        {
            var reason = Describe(e);
            if (reason is null)
            {
                Log.Exception(e, "[Desktop] Unexpected failure");
                reason = $"unexpected {e.GetType().Name}: {e.Message}";
            }
            error.WriteLine("Tolvi.Desktop: " + reason.ReplaceLineEndings(" "));
            return ExitFatal;
        }
    }

    private static int Refused(OptionsException e, TextWriter error)
    {
        error.WriteLine($"Tolvi.Desktop: {e.Message} (see --help)");
        return ExitUsage;
    }

    /// <summary>The one-line reason for a failure the user can act on; null for a fault of the program.</summary>
    private static string? Describe(Exception e) => e switch
    {
        ContentNotFoundException or AssetResolveException => "missing content: " + e.Message,
        ContentException => "content: " + e.Message,
        DocumentException => "scene document error: " + e.Message,
        WindowException => "window: " + e.Message,
        BuildSettingsException => e.Message,
        IOException or UnauthorizedAccessException => e.Message,
        _ => null,
    };
}
