using System.Security.Cryptography;
using Tolvi.Content.Format;

namespace Tolvi.ContentTools.Inspect;

/// <summary>Lists what a content build holds and checks its signature and every bundle's size and hash.</summary>
public static class ContentInspector
{
    /// <summary>Writes the report to <paramref name="output"/>; returns true when every check passed.</summary>
    /// <param name="publicKey">The key the signature is checked with; null leaves the signature unchecked (and says so).</param>
    public static bool Inspect(string buildDirectory, string? publicKey, TextWriter output)
    {
        var ok = true;
        var json = File.ReadAllBytes(Path.Combine(buildDirectory, ContentFiles.CatalogueFile));
        if (publicKey is null)
        {
            output.WriteLine("signature: not checked (no public key given)");
        }
        else
        {
            var signaturePath = Path.Combine(buildDirectory, ContentFiles.SignatureFile);
            var valid = File.Exists(signaturePath) && CatalogueSignature.Verify(json, File.ReadAllText(signaturePath), publicKey);
            output.WriteLine($"signature: {(valid ? "valid" : "INVALID")}");
            ok &= valid;
        }
        var catalogue = Catalogue.Parse(json);
        output.WriteLine($"catalogue: {catalogue.Hash}, {ReleaseNumbers.Describe(catalogue.Build)}");
        output.WriteLine();
        output.WriteLine($"{"bundle",-56} {"size",12}  {"ships",-8} check");
        foreach (var bundle in catalogue.Bundles)
        {
            var path = Path.Combine(buildDirectory, ContentFiles.BundlesFolder, bundle.Name);
            string check;
            if (!File.Exists(path))
                check = "MISSING";
            else if (new FileInfo(path).Length != bundle.Size)
                check = "WRONG SIZE";
            else
            {
                using var stream = File.OpenRead(path);
                check = Convert.ToHexStringLower(SHA256.HashData(stream)) == bundle.Sha256 ? "ok" : "HASH MISMATCH";
            }
            ok &= check == "ok";
            output.WriteLine($"{bundle.Name,-56} {bundle.Size,12}  {(bundle.BuiltIn ? "built-in" : "remote"),-8} {check}");
        }
        output.WriteLine();
        output.WriteLine($"{"label",-16} {"assets",7} {"bytes",12}");
        foreach (var label in catalogue.Labels.Order(StringComparer.Ordinal))
            output.WriteLine($"{label,-16} {catalogue.Match(label).Count(),7} {catalogue.BundlesFor([label]).Sum(b => b.Size),12}");
        output.WriteLine();
        output.WriteLine($"{"key",-64} {"type",-9} {"labels",-24} bundle");
        foreach (var asset in catalogue.Assets)
            output.WriteLine($"{asset.Key,-64} {asset.Type,-9} {string.Join(",", asset.Labels),-24} {asset.Bundle}");
        output.WriteLine();
        output.WriteLine($"{catalogue.Assets.Count} assets in {catalogue.Bundles.Count} bundles, {catalogue.Bundles.Sum(b => b.Size)} bytes: {(ok ? "all checks passed" : "CHECKS FAILED")}");
        return ok;
    }

    /// <summary>
    /// Says which of this build and <paramref name="other"/> (another build, as a player may hold it
    /// or be offered it) a player ends up with: the game keeps the larger build number, at start
    /// between its own built-in content and what it saved, and when a server offers a catalogue.
    /// </summary>
    public static void Compare(string buildDirectory, Catalogue other, string otherName, TextWriter output)
    {
        var mine = Catalogue.Parse(File.ReadAllBytes(Path.Combine(buildDirectory, ContentFiles.CatalogueFile)));
        output.WriteLine($"against {otherName}: catalogue {other.Hash}, {ReleaseNumbers.Describe(other.Build)}");
        output.WriteLine(mine.Hash == other.Hash ? "a player ends up with the same content either way"
            : mine.Build > other.Build ? $"a player who has either ends up with this build ({mine.Build}): it is the newer"
            : mine.Build < other.Build ? $"a player who has either ends up with {otherName} ({other.Build}): this build is older"
            : $"both are build {mine.Build} with different content: a player keeps whichever came first and refuses the other; raise the release number");
    }
}
