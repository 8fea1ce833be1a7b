/*
 * Checks the catalogue that ties asset keys and labels to bundles, without a server or an engine
 * step. One theory passes bad names straight to the constructor and another passes bad JSON to
 * Parse; both expect a ContentException whose message tells the reason. The remaining test sends a
 * good catalogue through ToJson and Parse, then asks the parsed copy for the bundles behind
 * labels.
 */
using Tolvi.Content.Format;

using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Content;

public sealed class CatalogueTests : EngineTest
{
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Each row spoils just one of the two names and keeps the other acceptable, so a refusal can
    /// be traced to the bundle name in the first three rows and to the key in the rest.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle", "Assets/a.txt")]
    [InlineData("/etc/passwd", "Assets/a.txt")]
    [InlineData("a\\b.bundle", "Assets/a.txt")]
    [InlineData("ok.bundle", "Assets/../../a.txt")]
    [InlineData("ok.bundle", "/Assets/a.txt")]
    [InlineData("ok.bundle", "Assets//a.txt")]
    [InlineData("ok.bundle", "Assets/C:/a.txt")]
    [InlineData("ok.bundle", "Textures/a.txt")]
    public void Names_that_could_leave_a_folder_are_refused(string bundle, string key)
    {
        var error = Assert.Throws<ContentException>(() => new Catalogue([new CatalogueBundle(bundle, 1, Sha, false)], [new CatalogueAsset(key, AssetType.Text, [], bundle, [])]));
        Assert.Contains("valid", error.Message);
    }

    [Fact]
    public void The_json_form_reads_back_to_the_same_bytes_and_hash_and_finds_dependencies_transitively()
    {
        // Replacing the digit gives each bundle a hash of its own. The scene needs the template
        // and the template needs the image, a chain over three bundles.
        var catalogue = new Catalogue(
            [new("a.bundle", 10, Sha, true), new("b.bundle", 20, Sha.Replace('0', '1'), false), new("c.bundle", 30, Sha.Replace('0', '2'), false)],
            [
                new("Assets/Scene.scene.json", AssetType.Scene, ["Default"], "a.bundle", ["Assets/T.template.json"]),
                new("Assets/T.template.json", AssetType.Template, [], "b.bundle", ["Assets/p.png"]),
                new("Assets/p.png", AssetType.Image, ["Event"], "c.bundle", []),
            ]);
        var json = catalogue.ToJson();
        var read = Catalogue.Parse(json);
        Assert.Equal(json, read.ToJson());
        Assert.Equal(catalogue.Hash, read.Hash);
        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], read.BundlesFor(["Default"]).Select(b => b.Name));
        // Bundles come in the order they are first reached, each once: Event gives c, then Default
        // adds a and b and meets c again.
        Assert.Equal(["c.bundle", "a.bundle", "b.bundle"], read.BundlesFor(["Event", "Default"]).Select(b => b.Name));
    }

    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"format": 2, "bundles": [], "assets": []}""", "format")]
    [InlineData("""{"format": 1, "bundles": [], "assets": [{"key": "Assets/a", "type": "Text", "bundle": "x.bundle"}]}""", "does not list")]
    [InlineData("""{"format": 1, "bundles": [], "assets": [{"key": "Assets/a", "type": "Executable", "bundle": "x.bundle"}]}""", "unknown type")]
    [InlineData("""{"format": 1, "bundles": [{"name": "x.bundle", "size": "big", "sha256": "00"}], "assets": []}""", "no size")]
    [InlineData("{", "not valid JSON")]
    public void A_malformed_catalogue_is_refused_with_the_reason(string json, string reason)
    {
        // Parse takes bytes, so even the lone brace must surface as a ContentException and not as
        // a bare JSON error.
        var error = Assert.Throws<ContentException>(() => Catalogue.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, error.Message);
    }
}
