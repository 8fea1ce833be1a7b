/*
 * Runs the content tool's command line: Main answers help requests, splits the other arguments
 * into positional ones and options, and picks a command by its name and positional count. Each
 * command method returns the exit code or throws, and Main turns the exceptions it expects into
 * one line on standard error. Exit code 0 means done, 1 that the work or a check failed, 2 that
 * the call was wrong. Commands that build or check set the content key through Crypt.Configure
 * before they touch a ContentBuilder. The watching and serving commands then wait in UntilStopped,
 * and leaving their using scopes shuts them down.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.ContentServer.Serve;
using Tolvi.ContentTools.Build;
using Tolvi.ContentTools.Help;
using Tolvi.ContentTools.Inspect;
using Tolvi.ContentTools.New;
using Tolvi.GameServer;
using Tolvi.Security;

namespace Tolvi.ContentTools;

/// <summary><c>tolvi-content</c>: build, serve and inspect content.</summary>
public static class Program
{
    public const string ContentKeySetting = "Content.Key";
    /// <summary>
    /// ReleaseSettings.Write spells the same name out when it stores a release's key, so the two
    /// must stay equal for inspect to find it.
    /// </summary>
    public const string PublicKeySetting = "Content.PublicKey";

    public static async Task<int> Main(string[] args)
    {
        // A call without arguments prints the same help as --help but returns 2, so a script that
        // forgot the command sees a failure.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(CommandHelp.All);
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0];
        if (!CommandHelp.IsCommand(command))
            return UsageError($"'{command}' is not a command this tool knows");
        // Looked for ahead of Parse, which would demand a value after "--help" and count "-h" as a
        // positional argument.
        if (args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(CommandHelp.Of(command));
            return 0;
        }
        try
        {
            var (positional, options) = Parse(args[1..]);
            // Name and count are matched together: "build" with one positional argument fits no
            // arm and falls through to CommandUsageError.
            return (command, positional.Count) switch
            {
                ("new", 1) => ContentTemplate.Write(positional[0]),
                ("build", 2) => RunBuild(positional[0], positional[1], options),
                ("check", 1) => RunCheck(positional[0], options),
                ("watch", 2) => await RunWatch(positional[0], positional[1], options),
                ("serve", 1) => await RunServe(positional[0], options),
                ("inspect", 1) => RunInspect(positional[0], options),
                ("release-settings", 2) => ReleaseSettings.Write(positional[0], positional[1], options.GetValueOrDefault("--server-url"), options.GetValueOrDefault("--signing-key"), options.GetValueOrDefault("--check-version-url")),
                ("game-server", 1) => await RunGameServer(positional[0], options),
                ("test", 1) => ContentTestHostProcess.Run(positional[0]) ? 0 : 1,
                _ => CommandUsageError(command, positional.Count),
            };
        }
        catch (UsageException e)
        {
            return UsageError(e.Message, command);
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidDataException or System.Net.Sockets.SocketException or UnauthorizedAccessException or BuildSettingsException or ArgumentException)
        {
            Console.Error.WriteLine($"tolvi-content: {e.Message}");
            return 1;
        }
    }

    private static int RunBuild(string source, string output, Dictionary<string, string> options)
    {
        Crypt.Configure(Settings(options).GetString(ContentKeySetting));
        using var key = SigningKey(options);
        BuildOnce(source, output, key, options, new ProgressBar().Report);
        return 0;
    }

    /// <summary>
    /// When both options are given, --signing-key wins and the development key is neither read nor
    /// made. The caller owns the returned key and disposes it.
    /// </summary>
    private static RSA SigningKey(Dictionary<string, string> options) =>
        options.TryGetValue("--signing-key", out var keyPath) ? SigningKeys.Load(keyPath)
            : options.TryGetValue("--dev-key", out var devPath) ? SigningKeys.LoadOrCreateDevelopmentKey(devPath)
            : throw new UsageException("a signing key is needed: --signing-key FILE, or --dev-key FILE for a development key");

    /// <summary>
    /// Shared by build and watch; watch passes null for progress and so draws no bar. The key stays
    /// the caller's, since watch signs many builds with it.
    /// </summary>
    private static void BuildOnce(string source, string output, RSA key, Dictionary<string, string> options, Action<int, int>? progress)
    {
        // NumberStyles.None admits digits only, so "12" passes while "-1", "+3" and " 3" are usage
        // errors, as is a number above MaxRelease. Without the option the release stays null, and
        // the builder settles the number.
        long? release = options.TryGetValue("--release", out var number)
            ? long.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= ReleaseNumbers.MaxRelease ? n : throw new UsageException($"--release {number} is not a release number")
            : null;
        var builder = new ContentBuilder(key) { Progress = progress, Release = release, SourceCheck = ContentTestHostProcess.BuildCheck };
        var catalogue = builder.Build(source, output);
        foreach (var warning in builder.Warnings)
            Console.Error.WriteLine($"warning: {warning}");
        // Written only after Build has returned, so a failed build leaves an earlier trust file as
        // it was. The line break added here is trimmed again where inspect reads the file.
        if (options.TryGetValue("--trust-file", out var trust))
            File.WriteAllText(trust, CatalogueSignature.PublicKeyOf(key) + "\n");
        Console.WriteLine($"built {catalogue.Assets.Count} assets in {catalogue.Bundles.Count} bundles into {Path.GetFullPath(output)} (catalogue {catalogue.Hash[..12]}, {ReleaseNumbers.Describe(catalogue.Build)})");
    }

    private static int RunCheck(string source, Dictionary<string, string> options)
    {
        Crypt.Configure(Settings(options).GetString(ContentKeySetting));
        // The builder's constructor asks for a key, but a check signs nothing, so a throwaway one
        // serves and no key option is needed.
        using var unused = RSA.Create();
        // Asks for the scripts too, unlike BuildOnce, whose check leaves the Lua syntax out.
        var builder = new ContentBuilder(unused) { SourceCheck = folder => ContentTestHostProcess.Check(folder, scripts: true) };
        builder.Check(source);
        foreach (var warning in builder.Warnings)
            Console.Error.WriteLine($"warning: {warning}");
        // Reached whenever Check returns, as no result of it is looked at; only an exception leads
        // to exit code 1.
        Console.WriteLine($"{source}: no problems");
        return 0;
    }

    // Every change is built at once; a failed build is reported and the next change tried.
    private static async Task<int> RunWatch(string source, string output, Dictionary<string, string> options)
    {
        Crypt.Configure(Settings(options).GetString(ContentKeySetting));
        using var key = SigningKey(options);
        // The first build runs outside the callback's try, so a missing source or a bad --release
        // ends the command instead of waiting for a change.
        BuildOnce(source, output, key, options, null);
        // Declared after the key, so it is disposed first: the callback signs with that key.
        using var watcher = new SourceWatcher(source, () =>
        {
            try
            {
                BuildOnce(source, output, key, options, null);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"tolvi-content: the build failed, waiting for the next change: {e.Message}");
            }
        });
        Console.WriteLine($"watching {Path.GetFullPath(source)} (Ctrl+C stops)");
        await UntilStopped();
        return 0;
    }

    private static async Task<int> RunServe(string build, Dictionary<string, string> options)
    {
        var port = Port(options, "--port");
        // Port and settings file are read before the server starts, so a mistake in either ends
        // the command with nothing listening.
        var updates = options.TryGetValue("--update-service", out var file) ? UpdateServiceSettings.Load(file) : null;
        var identity = options.TryGetValue("--identity", out var accounts) ? Path.GetFullPath(accounts) : null;
        var pictures = options.TryGetValue("--pictures", out var folder) ? Path.GetFullPath(folder) : null;
        await using var server = await ContentServerHost.StartAsync(build, port, updates, identityDirectory: identity, pictureDirectory: pictures);
        Console.WriteLine($"serving {Path.GetFullPath(build)} at {server.BaseUrl} (Ctrl+C stops)");
        await UntilStopped();
        return 0;
    }

    private static async Task<int> RunGameServer(string catalogue, Dictionary<string, string> options)
    {
        var server = new GameServerOptions(
            Path.GetFullPath(options.GetValueOrDefault("--data", "game-server.db")),
            Path.GetFullPath(options.GetValueOrDefault("--receipt-key", "billing-simulator-public.pem")),
            GameCatalogue.Load(catalogue))
        {
            HttpPort = Port(options, "--port"),
            UdpPort = Port(options, "--udp-port"),
        };
        await using var host = await GameServerHost.StartAsync(server);
        Console.WriteLine($"game server at {host.BaseUrl} and {host.UdpUrl}, data in {server.DatabasePath} (Ctrl+C stops)");
        await UntilStopped();
        return 0;
    }

    /// <summary>
    /// An absent option gives 0, which asks for a free port. 65535 is the last number accepted;
    /// 65536, -1 or text is a usage error.
    /// </summary>
    private static int Port(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var text) ? int.TryParse(text, out var n) && n is >= 0 and <= 65535 ? n : throw new UsageException($"{name} {text} is not a port number") : 0;

    private static async Task UntilStopped()
    {
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the caller's await using
            // can shut its server down. TrySetResult, unlike SetResult, doesn't throw when a
            // second signal arrives.
            e.Cancel = true;
            stopped.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            stopped.TrySetResult();
        });
        await stopped.Task;
    }

    private static int RunInspect(string build, Dictionary<string, string> options)
    {
        // The first source present decides: --public-key, --trust-file, --app, then the build
        // settings. An empty setting becomes null, with which Inspect reports the signature as
        // unchecked and doesn't count it as a failure.
        string? publicKey = options.TryGetValue("--public-key", out var given) ? given
            : options.TryGetValue("--trust-file", out var trust) ? File.ReadAllText(trust).Trim()
            : options.TryGetValue("--app", out var app) ? AppKey(app)
            : Settings(options).GetString(PublicKeySetting, "") is { Length: > 0 } configured ? configured : null;
        var ok = ContentInspector.Inspect(build, publicKey, Console.Out);
        // The comparison is only printed; the exit code comes from the checks of this build alone.
        if (options.TryGetValue("--against", out var other))
            ContentInspector.Compare(build, CatalogueOf(other), other, Console.Out);
        return ok ? 0 : 1;
    }

    /// <summary>The key the game in <paramref name="directory"/> checks its content with, as it chooses it.</summary>
    private static string AppKey(string directory)
    {
        var settings = Path.Combine(directory, ContentFiles.SettingsFile);
        // An empty setting counts as none and falls through to the trust file.
        if (File.Exists(settings) && BuildSettings.Load(settings).GetString(PublicKeySetting, "") is { Length: > 0 } configured)
            return configured;
        var trust = Path.Combine(directory, ContentFiles.DevelopmentTrustFile);
        return File.Exists(trust) ? File.ReadAllText(trust).Trim()
            : throw new ContentException($"the game in {directory} trusts no content key: its {ContentFiles.SettingsFile} names no {PublicKeySetting} and there is no {ContentFiles.DevelopmentTrustFile}");
    }

    private static Catalogue CatalogueOf(string buildOrServer)
    {
        // Anything but an absolute http or https address is taken as a build folder.
        if (!Uri.TryCreate(buildOrServer, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            return Catalogue.Parse(File.ReadAllBytes(Path.Combine(buildOrServer, ContentFiles.CatalogueFile)));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // A relative name replaces the last segment of a base without a closing slash:
        // catalog.json against /content would give /catalog.json, not /content/catalog.json.
        var address = new Uri(url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/"), ContentFiles.CatalogueFile);
        try
        {
            // GetResult rethrows the task's own exception, where Result would wrap it in an
            // AggregateException that the filter below misses. A timeout arrives as
            // TaskCanceledException.
            return Catalogue.Parse(http.GetByteArrayAsync(address).GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new ContentException($"{address} could not be fetched: {e.Message}");
        }
    }

    private static BuildSettings Settings(Dictionary<string, string> options) =>
        options.TryGetValue("--settings", out var path) ? BuildSettings.Load(path) : BuildSettings.Current;

    /// <summary>
    /// Each argument starting with "--" takes the next one as its value, whatever that looks like,
    /// and a repeated option keeps the last value. "SRC OUT --release 3" gives two positional
    /// arguments and one option.
    /// </summary>
    private static (List<string> Positional, Dictionary<string, string> Options) Parse(string[] args)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
                throw new UsageException($"{args[i]} needs a value");
            options[args[i]] = args[++i];
        }
        return (positional, options);
    }

    private static int CommandUsageError(string command, int given)
    {
        var usage = CommandHelp.UsageLine(command);
        // Takes the words in capitals after the tool and command names: for build that is SOURCE
        // and OUT, ending at "(--signing-key".
        var wanted = usage.Split(' ').Skip(2).TakeWhile(w => w.Length > 0 && char.IsUpper(w[0])).ToList();
        var got = given == 0 ? "none" : given.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return UsageError($"{command} needs {string.Join(" and ", wanted)} (given: {got}). Usage: {usage}", command);
    }

    private static int UsageError(string message, string? command = null)
    {
        Console.Error.WriteLine($"tolvi-content: {message}");
        Console.Error.WriteLine(command is null ? "Run 'tolvi-content --help' for the commands." : $"Run 'tolvi-content {command} --help' for its options.");
        return 2;
    }

    /// <summary>
    /// Derives from Exception directly, so Main's filter for failed work doesn't match it and the
    /// exit code is 2, not 1.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
