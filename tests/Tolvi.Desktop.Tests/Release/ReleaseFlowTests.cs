using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tolvi.Content.Format;
using Tolvi.TestKit;

namespace Tolvi.Desktop.Tests.Release;

/// <summary>
/// The release flow as a team runs it, end to end on loopback: games published with a release key
/// from clean copies of the repository, content on a static nginx host, content updates built with
/// the tool, and players — new and existing — started from the published folders.
/// </summary>
[Collection(nameof(ReleaseFlowTests))]
public sealed partial class ReleaseFlowTests : IDisposable
{
    private const string FirstScreenShown = "[main] first screen shown";

    private readonly string _directory = Directory.CreateTempSubdirectory("tolvi-release-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Content_releases_on_a_static_host_reach_new_and_existing_players_and_a_hotfix_from_a_clean_copy_rolls_nobody_back()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            return;
        var key = Path.Combine(_directory, "release-signing.pem");
        using (var rsa = RSA.Create(2048))
            File.WriteAllText(key, rsa.ExportPkcs8PrivateKeyPem());
        var hosted = Directory.CreateDirectory(Path.Combine(_directory, "host", "game", "1.0")).FullName;
        using var nginx = NginxServer.Start(Path.Combine(_directory, "host"), Directory.CreateDirectory(Path.Combine(_directory, "nginx")).FullName);
        var server = new Uri(nginx.BaseUrl, "game/1.0/");
        File.WriteAllText(Path.Combine(hosted, "version.json"), """{"newVersion":0,"url":""}""");

        // 1.0: a trial publish without the key first, then the release publish from the same copy.
        var checkout = CleanCopy("checkout-1.0");
        Publish(checkout, "trial", null, server);
        var app10 = Publish(checkout, "1.0", key, server);
        var release1 = BuiltIn(app10);
        Assert.Equal(ReleaseNumbers.BuildOf(1), release1.Build);
        Upload(Path.Combine(app10, "builtin-content"), hosted);

        var existing = Path.Combine(_directory, "players", "existing");
        Assert.Equal(release1.Hash[..12], Play(app10, existing, nginx));

        // Release 2 of the content, built by the tool with the release key and uploaded bundles first.
        var source = Path.Combine(_directory, "content-2");
        ContentTestKit.CopyDirectory(Path.Combine(checkout, "content"), source);
        File.WriteAllText(Path.Combine(source, "release.json"), """{ "release": 2 }""");
        var texts = Path.Combine(source, "Assets/Localization/Texts/text_en_us.json");
        File.WriteAllText(texts, File.ReadAllText(texts).Replace("\"Tap to start\"", "\"Tap to start release 2\"", StringComparison.Ordinal));
        var update = Path.Combine(_directory, "update-2");
        Tool(checkout, "build", source, update, "--signing-key", key, "--settings", Path.Combine(checkout, "tolvi.settings.json"));
        var release2 = Catalogue.Parse(File.ReadAllBytes(Path.Combine(update, ContentFiles.CatalogueFile)));
        Assert.Contains("ends up with this build", Tool(checkout, "inspect", update, "--app", app10, "--against", server.AbsoluteUri));
        Upload(update, hosted);

        Assert.Equal(release2.Hash[..12], Play(app10, existing, nginx));
        Assert.Equal(release2.Hash[..12], Play(app10, Path.Combine(_directory, "players", "new-on-1.0"), nginx));

        // 1.0.1: a hotfix published on a clean machine from the same content source as 1.0.
        var hotfix = Publish(CleanCopy("checkout-1.0.1"), "1.0.1", key, server);
        Assert.Equal(release1.Build, BuiltIn(hotfix).Build);
        Assert.Contains("this build is older", Tool(checkout, "inspect", Path.Combine(hotfix, "builtin-content"), "--app", hotfix, "--against", server.AbsoluteUri));
        Assert.Equal(release2.Hash[..12], Play(hotfix, existing, nginx));
        Assert.Equal(release2.Hash[..12], Play(hotfix, Path.Combine(_directory, "players", "new-on-1.0.1"), nginx));

        // The version check of a static host is its JSON file, asked for with GET; nothing was POSTed.
        Assert.Contains(nginx.AccessLog, l => l.Contains("\"GET /game/1.0/version.json HTTP/1.1\" 200", StringComparison.Ordinal));
        Assert.DoesNotContain(nginx.AccessLog, l => l.Contains("\"POST ", StringComparison.Ordinal));
    }

    /// <summary>The repository's files as a fresh clone has them: tracked and new ones, no build output, keys or caches.</summary>
    private string CleanCopy(string name)
    {
        var root = Commands.RepositoryRoot();
        var copy = Path.Combine(_directory, name);
        var (exit, output) = Commands.Run(new ProcessStartInfo("git", ["-C", root, "ls-files", "-z", "--cached", "--others", "--exclude-standard"]), TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, output);
        foreach (var file in output.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(root, file);
            if (!File.Exists(from))
                continue;
            var to = Path.Combine(copy, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
        return copy;
    }

    private string Publish(string checkout, string name, string? key, Uri server)
    {
        var published = Path.Combine(_directory, "published", name);
        List<string> arguments = ["publish", Path.Combine(checkout, "src", "Tolvi.Desktop", "Tolvi.Desktop.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", published];
        if (key is not null)
            arguments.AddRange([$"-p:TolviContentSigningKey={key}", $"-p:TolviContentServerUrl={server.AbsoluteUri}", $"-p:TolviCheckVersionUrl={new Uri(server, "version.json").AbsoluteUri}"]);
        var (exit, output) = Commands.Run(new ProcessStartInfo("dotnet", arguments), TimeSpan.FromMinutes(8));
        Assert.True(exit == 0, output);
        return published;
    }

    private static Catalogue BuiltIn(string app) =>
        Catalogue.Parse(File.ReadAllBytes(Path.Combine(app, "builtin-content", ContentFiles.CatalogueFile)));

    /// <summary>Uploads a build as a static host gets it: bundles first, the catalogue's hash last.</summary>
    private static void Upload(string build, string hosted)
    {
        ContentTestKit.CopyDirectory(Path.Combine(build, ContentFiles.BundlesFolder), Path.Combine(hosted, ContentFiles.BundlesFolder));
        foreach (var file in new[] { ContentFiles.CatalogueFile, ContentFiles.SignatureFile, ContentFiles.HashFile })
            File.Copy(Path.Combine(build, file), Path.Combine(hosted, file), overwrite: true);
    }

    /// <summary>Starts the published game until its first screen; gives the first 12 hex digits of the catalogue it ended up with.</summary>
    private string Play(string app, string writable, NginxServer nginx)
    {
        var log = Path.Combine(_directory, $"play-{Path.GetFileName(writable)}-{Path.GetFileName(app)}-{Environment.TickCount64}.log");
        var start = new ProcessStartInfo(Path.Combine(app, "Tolvi.Desktop"), ["--headless", "--log-enabled", "--frames", "900", "--writable-dir", writable, "--log-file", log]);
        var (exit, output) = Commands.Run(start, TimeSpan.FromMinutes(1));
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        Assert.True(exit == 0 && lines.Any(l => l.Contains(FirstScreenShown, StringComparison.Ordinal)),
            $"{app} for {writable}: exit {exit}, no first screen: {output}\n{string.Join('\n', lines.TakeLast(40))}\nnginx: {nginx.ErrorLog}");
        var inUse = lines.Select(l => ContentInUse().Match(l)).Last(m => m.Success);
        return inUse.Groups[1].Value;
    }

    [GeneratedRegex(@"\[ContentSystem\] (?:Content in use: catalogue|Catalogue) ([0-9a-f]{12}) ")]
    private static partial Regex ContentInUse();

    private static string Tool(string checkout, params string[] arguments)
    {
        var tool = Path.Combine(checkout, "src", "Tolvi.ContentTools", "bin", "Release", "net10.0", "tolvi-content.dll");
        var (exit, output) = Commands.Run(new ProcessStartInfo("dotnet", [tool, .. arguments]), TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, $"tolvi-content {string.Join(' ', arguments)}: {output}");
        return output;
    }
}
