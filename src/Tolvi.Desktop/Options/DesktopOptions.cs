/*
 * Turns the command line into one immutable record of settings for a run, or throws with a
 * one-line reason. Parse walks the arguments once, and each option it meets yields a changed copy
 * of the record. Helpers that read a value move the shared index past it, so the loop always
 * resumes at the next option. Rules between options are checked after the walk, so the order on
 * the command line does not matter. Files, folders and servers named here are not looked up; that
 * is left to the start of the run.
 */
using System.Globalization;
using Tolvi.MapEditor;
using Tolvi.Text;

namespace Tolvi.Desktop.Options;

/// <summary>The desktop executable's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The blank line before the closing quotes makes the text end in a newline. The options and
    /// language names are written out by hand, so a new case in Parse or a new Language member has
    /// to be added here too.
    /// </summary>
    public const string Usage = """
        Usage: Tolvi.Desktop [options]

          --frames N           quit cleanly after N frames
          --screenshot FILE    save the last frame as PNG before quitting
          --headless           run without a window or GL; every frame counts 1/60 s
          --writable-dir DIR   keep the game's files in DIR instead of the user's data folder
          --log-file FILE      also write the log to FILE
          --content-server URL take content (and the version check) from the server at URL
                               instead of serving the built-in content in this process
          --scene SCENE        open the scene SCENE of the content instead of the start-up:
                               an asset key (Assets/Scenes/Gallery.scene.json) or the name
                               of a scene under Assets/Scenes (Gallery)
          --map-editor [MAP]   open the map editor instead of the start-up, with the map MAP
                               of content/Assets/Maps (MAP.json) or a new map; it saves maps
                               there and takes its scripts from content/MapEditor/Scripts
          --lang NAME          run in language NAME (ZH_CN, ZH_TW, EN_US, ES, FR, DE, RU, KO,
                               JA, PT, IT) instead of the stored choice or the system's
          --test-mode          a test build for this run: test endpoints, test-only switches,
                               and the developer diagnostics (F1 to F12, docs/diagnostics.md)
          --log-enabled        switch the log and the in-game log viewer on for this run;
                               without it the log stays silent unless the build settings
                               switch it on
          --watch SOURCE       live reload (development runs: with --test-mode or
                               --log-enabled): build the content source folder SOURCE into
                               this run's own content build, and on every change build it
                               again and restart the scripts; script errors show in the window
          --help               show this help

        Exit code 0 after a clean quit, 1 after a fatal error, 2 for a bad command line.

        """;

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// The main loop hands this to the backend only with the last frame, whether the run ends by
    /// frame count, quit request or closed window.
    /// </summary>
    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null leaves the application's own directory in place. If another copy already holds the
    /// directory, the run moves to a temporary one instead.
    /// </summary>
    public string? WritableDirectory { get; init; }

    /// <summary>
    /// Opened only after the writable directory is claimed; a file that cannot be opened ends the
    /// start with an IOException.
    /// </summary>
    public string? LogFile { get; init; }

    /// <summary>The content server to use; null serves the built-in content in-process (unless the build settings name one).</summary>
    public Uri? ContentServer { get; init; }

    /// <summary>The language of this run; null keeps the stored choice (or the system's language).</summary>
    public Language? Language { get; init; }

    /// <summary>
    /// Only a request: GameHost passes it to the build configuration and afterwards reads the
    /// resulting ProjectConfig flag, not this property.
    /// </summary>
    public bool TestMode { get; init; }

    /// <summary>The asset key of the scene to open instead of the start-up; null runs the start-up.</summary>
    public string? SceneKey { get; init; }

    public bool LogEnabled { get; init; }

    /// <summary>The content source folder to build and watch for live reload; null runs the built content.</summary>
    public string? WatchSource { get; init; }

    /// <summary>True to open the map editor scene instead of the start-up.</summary>
    public bool MapEditor { get; init; }

    /// <summary>The map the editor opens first (a name of content/Assets/Maps); null starts with a new map.</summary>
    public string? MapName { get; init; }

    public bool Help { get; init; }

    /// <summary>Reads <paramref name="args"/>; throws <see cref="OptionsException"/> for anything it cannot use.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Help wins over everything, wherever it stands: "--frames 0 --help" returns here before
        // the bad number is looked at, with all other properties at their defaults.
        if (args.Contains("--help"))
            return new DesktopOptions { Help = true };
        var options = new DesktopOptions();
        // Holds option names only, since values are consumed by the helpers. A repeated option is
        // refused rather than letting the last one win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new OptionsException($"unexpected argument '{name}'");
            if (!seen.Add(name))
                throw new OptionsException($"{name} is given more than once");
            options = name switch
            {
                "--frames" => options with { Frames = ParseFrames(Value(args, ref i)) },
                "--screenshot" => options with { Screenshot = Value(args, ref i) },
                "--headless" => options with { Headless = true },
                "--writable-dir" => options with { WritableDirectory = Value(args, ref i) },
                "--log-file" => options with { LogFile = Value(args, ref i) },
                "--content-server" => options with { ContentServer = ParseServer(Value(args, ref i)) },
                "--lang" => options with { Language = ParseLanguage(Value(args, ref i)) },
                "--scene" => options with { SceneKey = ParseScene(Value(args, ref i)) },
                "--map-editor" => options with { MapEditor = true, MapName = OptionalMapName(args, ref i) },
                "--test-mode" => options with { TestMode = true },
                "--log-enabled" => options with { LogEnabled = true },
                "--watch" => options with { WatchSource = Value(args, ref i) },
                _ => throw new OptionsException($"unknown option '{name}'"),
            };
        }
        if (options.MapEditor && options.SceneKey is not null)
            throw new OptionsException("--map-editor opens its own scene and cannot be used with --scene");
        if (options.Headless && options.Screenshot is not null)
            throw new OptionsException("--screenshot needs a window and cannot be used with --headless");
        // The other condition of --watch, a development run, is checked in GameHost.Begin, because
        // the build settings also have a say in it and are not known here.
        if (options.WatchSource is not null && options.ContentServer is not null)
            throw new OptionsException("--watch serves its own content build and cannot be used with --content-server (tolvi-content watch rebuilds for a separate server)");
        return options;
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it. A following "--" argument
    /// counts as a missing value, so "--log-file --headless" fails instead of writing to a file of
    /// that name.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // Taken before i moves, so that the message names the option.
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new OptionsException($"{name} needs a value");
        return args[++i];
    }

    /// <summary>
    /// With no name following, i stays put and the next option is read normally: "--map-editor
    /// --test-mode" gives null, "--map-editor island1" gives "island1". An empty argument is not
    /// taken as absent but goes through the name check.
    /// </summary>
    private static string? OptionalMapName(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            return null;
        var name = args[++i];
        return MapFiles.IsValidName(name)
            ? name
            : throw new OptionsException($"--map-editor needs a map name of 1 to 64 letters, digits, '_' and '-' (island1 for content/Assets/Maps/island1.json), not '{name}'");
    }

    private static Uri ParseServer(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
            ? url
            : throw new OptionsException($"--content-server needs an http or https address, not '{text}'");

    /// <summary>
    /// The exact name is checked first because Enum.Parse alone would also accept numbers and
    /// comma-separated lists. Case counts: "en_us" is refused.
    /// </summary>
    private static Language ParseLanguage(string text) =>
        Enum.GetNames<Language>().Contains(text, StringComparer.Ordinal)
            ? Enum.Parse<Language>(text)
            : throw new OptionsException($"--lang needs a language name ({string.Join(", ", Enum.GetNames<Language>())}), not '{text}'");

    private static string ParseScene(string text)
    {
        const string folder = "Assets/Scenes/";
        const string suffix = ".scene.json";
        if (text.StartsWith("Assets/", StringComparison.Ordinal))
        {
            // Splitting at "/" exposes empty, "." and ".." parts, so
            // "Assets/Scenes/../A.scene.json" is refused although its ending is right. The key may
            // lie in any folder under Assets and is returned unchanged.
            return text.EndsWith(suffix, StringComparison.Ordinal) && !text.Contains('\\') && !text.Split('/').Any(part => part is "" or "." or "..")
                ? text
                : throw new OptionsException($"--scene needs the asset key of a scene document (ending with {suffix}), not '{text}'");
        }
        // "Gallery" becomes "Assets/Scenes/Gallery.scene.json". All is true for an empty text, but
        // Value has already refused that.
        return text.Length <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? folder + text + suffix
            : throw new OptionsException($"--scene needs a scene name of letters, digits, '_' and '-' or an asset key, not '{text}'");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does a number too
    /// large for int. Zero must be refused because the main loop compares after counting a frame
    /// and would never meet it.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new OptionsException($"--frames needs a whole number above 0, not '{text}'");
}
