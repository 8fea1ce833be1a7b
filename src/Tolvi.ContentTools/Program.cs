using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tolvi.Content.Format;
using Tolvi.Content.Format.Settings;
using Tolvi.ContentBuild;
using Tolvi.ContentServer.Serve;
using Tolvi.ContentTools.Build;
using Tolvi.ContentTools.Inspect;
using Tolvi.ContentTools.Test;
using Tolvi.GameServer;
using Tolvi.Security;

namespace Tolvi.ContentTools;

/// <summary><c>tolvi-content</c>: build, serve and inspect content.</summary>
public static class Program
{
    public const string ContentKeySetting = "Content.Key";
    public const string PublicKeySetting = "Content.PublicKey";

    private const string Usage = """
        tolvi-content: makes, serves and checks the game's content.

        Usage:
          tolvi-content build SOURCE OUT (--signing-key FILE | --dev-key FILE) [--build N] [--trust-file FILE] [--settings FILE]
              Builds the content source folder SOURCE (with its groups.json) into OUT: bundles,
              catalog.json, catalog.sig and catalog.hash. Lua scripts under Assets/Scripts/Lua/ are
              enciphered into ….lua.bytes with the content key of the build settings.
              --signing-key FILE   RSA private key (PEM) that signs the catalogue
              --dev-key FILE       the same, made first when FILE does not exist (development only)
              --build N            the catalogue's build number; it must be above the previous
                                   build's in OUT. Without it an unchanged build keeps its number
                                   and a changed one gets a larger one (the Unix time at least)
              --trust-file FILE    also write the matching public key (base64) to FILE
              --settings FILE      build settings file (default: the one beside this tool)

          tolvi-content watch SOURCE OUT (--signing-key FILE | --dev-key FILE) [--trust-file FILE] [--settings FILE]
              Builds SOURCE into OUT as build does, then again whenever a file of SOURCE changes,
              for a content server (serve) running over OUT; a build that fails is reported and
              the next change tried. Stops on Ctrl+C.

          tolvi-content serve BUILD [--port N] [--update-service FILE] [--identity DIR] [--pictures DIR]
              Serves the content build BUILD on 127.0.0.1 (range requests, ETags) with the version-check
              endpoint POST /checkupdate and /api/checkupdate, answering from FILE
              ({"latestVersion": "1.12.0", "storeUrl": "…"}; without it every client is the latest).
              With --identity, also the desktop login's identity endpoint (POST /identity/signin,
              GET /me with a bearer token), its accounts kept in DIR. With --pictures, also the
              pictures of DIR by plain name at GET /pictures/NAME (.png or .jpg, no folders).
              Port 0 (the default) picks a free port. Stops on Ctrl+C.

          tolvi-content game-server CATALOGUE [--data FILE] [--receipt-key FILE] [--port N] [--udp-port N]
              Runs the demo game server on 127.0.0.1: HTTP calls under /api/ and the UDP ping and
              presence datagrams (docs/game-server.md). CATALOGUE is what it pays out
              (content/game-server.json); --data is its SQLite file (default game-server.db);
              --receipt-key the billing service's public key, PEM (default
              billing-simulator-public.pem). Ports 0 (the default) pick free ones. Stops on Ctrl+C.

          tolvi-content inspect BUILD [--public-key BASE64 | --trust-file FILE] [--settings FILE]
              Lists keys, labels, bundles and sizes, and checks every bundle's hash and the
              signature (with the given key, else Content.PublicKey of the build settings).

          tolvi-content release-settings IN OUT [--server-url URL] [--signing-key FILE]
              Writes the build settings IN to OUT with Content.ServerUrl set to URL and
              Content.PublicKey to the public half of the release's signing key (publish does this
              for a release).

          tolvi-content test SOURCE
              Runs the content's script tests: every Tests/**/*_test.lua of SOURCE is a module that
              returns a table of test functions, each run headless in the game's script environment
              with the host API and the content's modules (Assets/Scripts/Lua) requirable. Prints
              each failure with its traceback and the closing line "N passed, N failed"; exits 1
              when a test failed.

          tolvi-content --help
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var (positional, options) = Parse(args[1..]);
            return args[0] switch
            {
                "build" when positional.Count == 2 => RunBuild(positional[0], positional[1], options),
                "watch" when positional.Count == 2 => await RunWatch(positional[0], positional[1], options),
                "serve" when positional.Count == 1 => await RunServe(positional[0], options),
                "inspect" when positional.Count == 1 => RunInspect(positional[0], options),
                "release-settings" when positional.Count == 2 => ReleaseSettings.Write(positional[0], positional[1], options.GetValueOrDefault("--server-url"), options.TryGetValue("--signing-key", out var release) ? release : null),
                "game-server" when positional.Count == 1 => await RunGameServer(positional[0], options),
                "test" when positional.Count == 1 => ContentTestHostProcess.Run(positional[0]) ? 0 : 1,
                _ => UsageError($"'{string.Join(' ', args)}' is not a command this tool knows"),
            };
        }
        catch (UsageException e)
        {
            return UsageError(e.Message);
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

    private static RSA SigningKey(Dictionary<string, string> options) =>
        options.TryGetValue("--signing-key", out var keyPath) ? SigningKeys.Load(keyPath)
            : options.TryGetValue("--dev-key", out var devPath) ? SigningKeys.LoadOrCreateDevelopmentKey(devPath)
            : throw new UsageException("a signing key is needed: --signing-key FILE, or --dev-key FILE for a development key");

    private static void BuildOnce(string source, string output, RSA key, Dictionary<string, string> options, Action<int, int>? progress)
    {
        long? buildNumber = options.TryGetValue("--build", out var number)
            ? long.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--build {number} is not a whole number")
            : null;
        var builder = new ContentBuilder(key) { Progress = progress, BuildNumber = buildNumber };
        var catalogue = builder.Build(source, output);
        foreach (var warning in builder.Warnings)
            Console.Error.WriteLine($"warning: {warning}");
        if (options.TryGetValue("--trust-file", out var trust))
            File.WriteAllText(trust, CatalogueSignature.PublicKeyOf(key) + "\n");
        Console.WriteLine($"built {catalogue.Assets.Count} assets in {catalogue.Bundles.Count} bundles into {Path.GetFullPath(output)} (catalogue {catalogue.Hash[..12]}, build {catalogue.Build})");
    }

    // Every change is built at once; a failed build is reported and the next change tried.
    private static async Task<int> RunWatch(string source, string output, Dictionary<string, string> options)
    {
        if (options.ContainsKey("--build"))
            throw new UsageException("watch numbers its builds itself; --build is for one build");
        Crypt.Configure(Settings(options).GetString(ContentKeySetting));
        using var key = SigningKey(options);
        BuildOnce(source, output, key, options, null);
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

    private static int Port(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var text) ? int.TryParse(text, out var n) && n is >= 0 and <= 65535 ? n : throw new UsageException($"{name} {text} is not a port number") : 0;

    private static async Task UntilStopped()
    {
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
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
        string? publicKey = options.TryGetValue("--public-key", out var given) ? given
            : options.TryGetValue("--trust-file", out var trust) ? File.ReadAllText(trust).Trim()
            : Settings(options).GetString(PublicKeySetting, "") is { Length: > 0 } configured ? configured : null;
        return ContentInspector.Inspect(build, publicKey, Console.Out) ? 0 : 1;
    }

    private static BuildSettings Settings(Dictionary<string, string> options) =>
        options.TryGetValue("--settings", out var path) ? BuildSettings.Load(path) : BuildSettings.Current;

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

    private static int UsageError(string message)
    {
        Console.Error.WriteLine($"tolvi-content: {message}");
        Console.Error.WriteLine("Run 'tolvi-content --help' for the commands.");
        return 2;
    }

    private sealed class UsageException(string message) : Exception(message);
}
