/*
 * Takes a JSON settings file and writes a copy in which up to three release values are replaced,
 * each only when its option is given, so the input's other entries stay. The addresses are checked
 * and the key is loaded before the output is written, so a bad one leaves that file untouched.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvi.Content.Format;
using Tolvi.ContentBuild;

namespace Tolvi.ContentTools.Build;

/// <summary>
/// The build settings of a release: those of the repository with its content server, its version
/// check's address and the public half of its signing key.
/// </summary>
public static class ReleaseSettings
{
    public static int Write(string input, string output, string? serverUrl, string? signingKey, string? checkVersionUrl = null)
    {
        var settings = JsonNode.Parse(File.ReadAllText(input)) as JsonObject
            ?? throw new ContentException($"{input} is not a settings object");
        if (serverUrl is not null)
            settings["Content.ServerUrl"] = HttpAddress("--server-url", serverUrl);
        if (checkVersionUrl is not null)
            settings["Startup.CheckVersionUrl"] = HttpAddress("--check-version-url", checkVersionUrl);
        if (signingKey is not null)
        {
            using var key = SigningKeys.Load(signingKey);
            settings["Content.PublicKey"] = CatalogueSignature.PublicKeyOf(key);
        }
        File.WriteAllText(output, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"wrote the release settings {Path.GetFullPath(output)}");
        return 0;
    }

    /// <summary>
    /// Gives back the parsed form, not the typed text, so a bare host gains a trailing slash; a
    /// relative address or another scheme throws ArgumentException, which Main turns into exit code
    /// 1.
    /// </summary>
    private static string HttpAddress(string option, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
            ? url.AbsoluteUri
            : throw new ArgumentException($"{option} needs an http or https address, not '{text}'");
}
