/*
 * Keeps one table of command names and texts and cuts the tool's help from it. Main prints All for
 * the whole tool and Of for one command, and quotes UsageLine when the number of arguments is
 * wrong. IsCommand has to be asked first, since the other two throw for a name that is missing or
 * listed twice. The table runs nothing: a new command needs an entry here and an arm in Main's
 * switch. Its usage line must name the tool, the command and then the positional arguments in
 * capitals, because Main's error message reads them from there.
 */
namespace Tolvi.ContentTools.Help;

/// <summary>What <c>tolvi-content --help</c> and <c>tolvi-content COMMAND --help</c> print.</summary>
public static class CommandHelp
{
    /// <summary>
    /// Only All prints this line; the help of a single command starts directly with "Usage:". All
    /// puts a blank line after it and then joins the command texts with one line break, so no blank
    /// line separates two commands. The texts are raw strings, which lose the indentation of their
    /// closing quotes: a usage line starts at column 0 and its description at column 4 before
    /// Indent shifts both.
    /// </summary>
    private const string Heading = "tolvi-content: makes, serves and checks the game's content.";

    // In the order the full help lists them; each begins with its usage line.
    private static readonly (string Command, string Text)[] Commands =
    [
        ("new", """
            tolvi-content new DIR
                Makes DIR (empty or not yet there) a content source folder that builds and starts:
                groups.json, the first and the start-up scene, the configuration lists, one text,
                one picture, one sound, the Lua entry script and main module, a script test, and a
                README.md that says what each is.
            """),
        ("build", """
            tolvi-content build SOURCE OUT (--signing-key FILE | --dev-key FILE) [--release N] [--trust-file FILE] [--settings FILE]
                Checks the content source folder SOURCE as check does (all but the Lua syntax, which
                the game reports where it runs the scripts) and builds it (with its groups.json) into
                OUT: bundles, catalog.json, catalog.sig and catalog.hash. Lua scripts under
                Assets/Scripts/Lua/ are enciphered into ….lua.bytes with the content key of the build
                settings. A problem the check finds fails the build, and nothing is written.
                --signing-key FILE   RSA private key (PEM) that signs the catalogue
                --dev-key FILE       the same, made first when FILE does not exist (development only)
                --release N          the content's release number, in place of the one of
                                     SOURCE/release.json ({"release": N}; 0 without the file). The
                                     build number is N × 10000000000 plus the revision: 0, or, when
                                     OUT holds a build of the same release, its revision for
                                     unchanged content and the next one for changed content
                --trust-file FILE    also write the matching public key (base64) to FILE
                --settings FILE      build settings file (default: the one beside this tool)
            """),
        ("check", """
            tolvi-content check SOURCE [--settings FILE]
                Checks the content source folder SOURCE as build does, building nothing: the groups
                and asset keys; every scene and template document against the component types of the
                game (unknown component, unknown field, wrong type, a reference to an asset not in the
                build); every picture with the game's decoder; the configuration lists of
                Assets/DataConfig/; the syntax of every Lua script and script test. Prints each problem
                as "FILE:LINE: place: problem" (the line where it is known) and exits 1 when there is
                one; with none it prints "SOURCE: no problems" and exits 0. Fit for an editor's save
                hook.
            """),
        ("watch", """
            tolvi-content watch SOURCE OUT (--signing-key FILE | --dev-key FILE) [--trust-file FILE] [--settings FILE]
                Builds SOURCE into OUT as build does, then again whenever a file of SOURCE changes,
                for a content server (serve) running over OUT; a build that fails is reported and
                the next change tried. Stops on Ctrl+C.
            """),
        ("serve", """
            tolvi-content serve BUILD [--port N] [--update-service FILE] [--identity DIR] [--pictures DIR]
                Serves the content build BUILD on 127.0.0.1 (range requests, ETags) with the version-check
                endpoint POST /checkupdate and /api/checkupdate, answering from FILE
                ({"latestVersion": "1.12.0", "storeUrl": "…"}; without it every client is the latest).
                With --identity, also the desktop login's identity endpoint (POST /identity/signin,
                GET /me with a bearer token), its accounts kept in DIR. With --pictures, also the
                pictures of DIR by plain name at GET /pictures/NAME (.png or .jpg, no folders).
                Port 0 (the default) picks a free port. Stops on Ctrl+C.
            """),
        ("game-server", """
            tolvi-content game-server CATALOGUE [--data FILE] [--receipt-key FILE] [--port N] [--udp-port N]
                Runs the demo game server on 127.0.0.1: HTTP calls under /api/ and the UDP ping and
                presence datagrams (docs/game-server.md). CATALOGUE is what it pays out
                (content/game-server.json); --data is its SQLite file (default game-server.db);
                --receipt-key the billing service's public key, PEM (default
                billing-simulator-public.pem). Ports 0 (the default) pick free ones. Stops on Ctrl+C.
            """),
        ("inspect", """
            tolvi-content inspect BUILD [--public-key BASE64 | --trust-file FILE | --app DIR] [--settings FILE] [--against BUILD2]
                Lists the build number, keys, labels, bundles and sizes, and checks every bundle's
                hash and the signature (with the given key, else Content.PublicKey of the build
                settings). --app DIR checks it with the key the game in DIR trusts (its settings'
                Content.PublicKey, else its content-signing.pub) and fails without one.
                --against BUILD2 (a build folder, or a content server's http(s) address) says which
                of the two a player who has or is offered either ends up with.
            """),
        ("release-settings", """
            tolvi-content release-settings IN OUT [--server-url URL] [--check-version-url URL] [--signing-key FILE]
                Writes the build settings IN to OUT with Content.ServerUrl set to the content
                server's address, Startup.CheckVersionUrl to the version check's and
                Content.PublicKey to the public half of the release's signing key (publish does this
                for a release).
            """),
        ("test", """
            tolvi-content test SOURCE
                Runs the content's script tests: every Tests/**/*_test.lua of SOURCE is a module that
                returns a table of test functions, each run headless in the game's script environment
                with the host API and the content's modules (Assets/Scripts/Lua) requirable. Prints
                each failure with its traceback and the closing line "N passed, N failed"; exits 1
                when a test failed. Each file's tests get a writable directory of their own, a
                temporary folder removed when they end.
            """),
    ];

    /// <summary>Every command's help.</summary>
    public static string All =>
        $"{Heading}\n\nUsage:\n{string.Join("\n", Commands.Select(c => Indent(c.Text)))}\n  tolvi-content --help\n  tolvi-content COMMAND --help";

    /// <summary>
    /// Compares the whole name with regard to case, so "build" is a command while "Build" and
    /// "--build" are not. Main asks this of the first argument before it looks for --help or parses
    /// the rest, which is what lets Of and UsageLine call Single without a check of their own. A
    /// name with an entry in the table but no arm in Main's switch would pass here and then end in
    /// the message about a wrong number of arguments, whatever was given with it.
    /// </summary>
    public static bool IsCommand(string command) => Commands.Any(c => c.Command == command);

    /// <summary>The help of one command.</summary>
    public static string Of(string command) => $"Usage:\n{Indent(Commands.Single(c => c.Command == command).Text)}";

    /// <summary>The first line of a command's help: how it is called.</summary>
    public static string UsageLine(string command) => Commands.Single(c => c.Command == command).Text.Split('\n')[0];

    /// <summary>
    /// Shifts each line that isn't empty two columns to the right, so the texts sit under "Usage:";
    /// empty lines gain no trailing spaces. For the test command the usage line moves from column 0
    /// to 2 and its description from 4 to 6. All writes its two closing --help lines with the same
    /// two spaces by hand, so a new width has to be set there too. UsageLine leaves the shift out:
    /// Main splits that line at single spaces and skips two words, which leading spaces would turn
    /// into empty ones.
    /// </summary>
    private static string Indent(string text) => string.Join("\n", text.Split('\n').Select(line => line.Length == 0 ? line : "  " + line));
}
