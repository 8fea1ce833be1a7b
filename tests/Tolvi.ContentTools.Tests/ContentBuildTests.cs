/*
 * Builds small source trees into new output folders and checks what lands there: the catalogue
 * with its hash and signature, and the bundles. Groups and Files supply the usual source; the
 * tests then change a file, the release number or the group rules and often build again into the
 * same output, because what an output folder already holds affects the next build's number and
 * leftovers. The last test covers only the development signing key.
 */
using System.Text;
using Tolvi.Content.Format;
using Tolvi.ContentBuild;
using Tolvi.Security;
using Tolvi.TestKit;

namespace Tolvi.ContentTools.Tests;

public sealed class ContentBuildTests
{
    /// <summary>
    /// The single star in "pics" does not reach Assets/Art/sub, which leaves one picture without a
    /// group. "docs" gives no bundleMode, so the builds also cover a group without one.
    /// </summary>
    private const string Groups = """
        { "groups": [
          { "name": "lua", "labels": ["Lua"], "builtIn": false, "bundleMode": "together", "include": ["Assets/Scripts/Lua/**"] },
          { "name": "pics", "labels": ["Default", "Event"], "builtIn": true, "bundleMode": "separately", "include": ["Assets/Art/*.png"] },
          { "name": "docs", "labels": ["Default"], "builtIn": false, "include": ["Assets/UI/**"] }
        ] }
        """;

    /// <summary>
    /// notes.txt sits among the scripts to show that the .lua ending, not the group, decides what
    /// is enciphered. The template names a.png by path, which must turn up as its dependency.
    /// </summary>
    private static Dictionary<string, object> Files() => new()
    {
        ["Assets/Scripts/Lua/main.lua"] = "print('main')",
        ["Assets/Scripts/Lua/game/util.lua"] = "return {}",
        ["Assets/Scripts/Lua/notes.txt"] = "not a script",
        ["Assets/Art/a.png"] = ContentTestKit.Png(1, 1),
        ["Assets/Art/b.png"] = ContentTestKit.Png(2, 2),
        ["Assets/Art/sub/c.png"] = ContentTestKit.Png(3, 3),
        ["Assets/UI/Win.template.json"] = """{ "root": { "id": 1, "name": "Win", "components": [ { "id": 2, "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "Assets/Art/a.png" } } } ] } }""",
    };

    [Fact]
    public void The_same_source_gives_byte_identical_builds()
    {
        var source = ContentTestKit.Source(Groups, Files());
        var first = ContentTestKit.NewDirectory("out");
        var second = ContentTestKit.NewDirectory("out");
        ContentTestKit.Build(source, first, build: 7);
        ContentTestKit.Build(source, second, build: 7);
        // Relative, sorted paths make the two folders comparable; the name lists are matched
        // first, so an extra file in either build fails before any bytes are compared.
        var files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        Assert.All(files, f => Assert.Equal(File.ReadAllBytes(Path.Combine(first, f)), File.ReadAllBytes(Path.Combine(second, f))));
    }

    [Fact]
    public void Build_numbers_come_from_the_release_number_and_the_output_folder_never_from_the_clock()
    {
        var source = ContentTestKit.Source(Groups, Files());
        var output = ContentTestKit.NewDirectory("out");
        // A release's first build has the number release * RevisionsPerRelease, and later changed
        // builds count up from it by one.
        const long release3 = 3 * ReleaseNumbers.RevisionsPerRelease;

        Assert.Equal(1, ContentTestKit.Build(source, output).Build);
        File.WriteAllText(Path.Combine(source, ReleaseFile.FileName), """{ "release": 3 }""");
        var first = ContentTestKit.Build(source, output);
        Assert.Equal(release3, first.Build);
        // An unchanged source gives the same hash and uses up no number: the changed build below
        // is the third of this release but gets release3 + 1, not + 2.
        Assert.Equal(first.Hash, ContentTestKit.Build(source, output).Hash);

        ContentTestKit.Write(source, "Assets/UI/level.json", "{ \"changed\": true }");
        var changed = ContentTestKit.Build(source, output);
        Assert.Equal(release3 + 1, changed.Build);
        Assert.Equal(changed.Build, Catalogue.Parse(File.ReadAllBytes(Path.Combine(output, "catalog.json"))).Build);
        // A clean checkout of the same source numbers it as the release's first build, below what was built since.
        Assert.Equal(release3, ContentTestKit.Build(source, ContentTestKit.NewDirectory("clean")).Build);

        File.WriteAllText(Path.Combine(source, ReleaseFile.FileName), """{ "release": 4 }""");
        Assert.Equal(4 * ReleaseNumbers.RevisionsPerRelease, ContentTestKit.Build(source, output).Build);
        // The builder's own Release of 2 wins over the 4 in the release file. Going below what the
        // output already holds is allowed here, but it leaves a warning.
        var older = new ContentBuilder(ContentTestKit.SigningKey) { Release = 2 };
        Assert.Equal(2 * ReleaseNumbers.RevisionsPerRelease, older.Build(source, output).Build);
        Assert.Contains(older.Warnings, w => w.Contains("a player who has that one keeps it"));

        // A build number given outright is treated more strictly: one that is too low throws
        // instead of warning.
        var refused = Assert.Throws<ContentException>(() => ContentTestKit.Build(source, output, build: 5));
        Assert.Contains("is not above", refused.Message);
        // Negative, quoted, fractional, not an object and not JSON: each must stop the build with
        // a message that names the release file.
        foreach (var wrong in new[] { "{ \"release\": -1 }", "{ \"release\": \"4\" }", "{ \"release\": 1.5 }", "[4]", "{ nope" })
        {
            File.WriteAllText(Path.Combine(source, ReleaseFile.FileName), wrong);
            Assert.Contains(ReleaseFile.FileName, Assert.Throws<ContentException>(() => ContentTestKit.Build(source, output)).Message);
        }
    }

    [Fact]
    public void Lua_scripts_are_enciphered_into_bytes_keys_and_groups_decide_labels_shipping_and_bundles()
    {
        var source = ContentTestKit.Source(Groups, Files());
        var output = ContentTestKit.NewDirectory("out");
        var builder = new ContentBuilder(ContentTestKit.SigningKey);
        var catalogue = builder.Build(source, output);

        Assert.Equal(["Assets/Scripts/Lua/game/util.lua.bytes", "Assets/Scripts/Lua/main.lua.bytes", "Assets/Scripts/Lua/notes.txt"],
            catalogue.Match("Lua").Select(a => a.Key).Order(StringComparer.Ordinal));
        var lua = catalogue.Find("Assets/Scripts/Lua/main.lua.bytes")!;
        // Reads the stored bytes straight from the bundle, so the script has to pass through
        // CryptBytes to become text again, while notes.txt below is readable as it is.
        var stored = BundleFile.Open(Path.Combine(output, "bundles", lua.Bundle)).Read(lua.Key);
        Assert.Equal("print('main')", Encoding.UTF8.GetString(Crypt.CryptBytes(stored)!));
        Assert.Equal("not a script", Encoding.UTF8.GetString(BundleFile.Open(Path.Combine(output, "bundles", lua.Bundle)).Read("Assets/Scripts/Lua/notes.txt")));

        Assert.Equal(2, catalogue.Match("Event").Count());
        // Compares the whole list, so any further warning fails the test too.
        Assert.Equal(["Assets/Art/sub/c.png is in no group and was left out"], builder.Warnings);
        var pictures = catalogue.Match("Event").Select(a => catalogue.FindBundle(a.Bundle)!).ToList();
        // "separately" gives each picture a bundle of its own: two assets, two distinct bundles.
        Assert.Equal(2, pictures.Distinct().Count());
        Assert.All(pictures, b => Assert.True(b.BuiltIn));
        var window = catalogue.Find("Assets/UI/Win.template.json")!;
        Assert.Equal(AssetType.Template, window.Type);
        Assert.Equal(["Assets/Art/a.png"], window.Dependencies);
        // The signature is checked over the catalogue file's exact bytes, not over a parsed copy.
        Assert.True(CatalogueSignature.Verify(File.ReadAllBytes(Path.Combine(output, "catalog.json")), File.ReadAllText(Path.Combine(output, "catalog.sig")), ContentTestKit.PublicKey));
        Assert.Equal(catalogue.Hash, File.ReadAllText(Path.Combine(output, "catalog.hash")).Trim());
    }

    [Fact]
    public void A_rebuild_removes_bundles_the_new_build_does_not_have()
    {
        var source = ContentTestKit.Source(Groups, Files());
        var output = ContentTestKit.NewDirectory("out");
        ContentTestKit.Build(source, output);
        ContentTestKit.Write(source, "Assets/Scripts/Lua/main.lua", "print('changed')");
        var catalogue = ContentTestKit.Build(source, output);
        // A bundle file left over from the first build would be an extra name on the right and
        // fail this.
        Assert.Equal(catalogue.Bundles.Select(b => b.Name).Order(), Directory.GetFiles(Path.Combine(output, "bundles")).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("""{ "groups": [ { "name": "a", "labels": ["Default"], "bundleMode": "bits", "include": ["Assets/**"] } ] }""", "bundleMode")]
    [InlineData("""{ "groups": [ { "name": "../a", "labels": ["Default"], "include": ["Assets/**"] } ] }""", "group name")]
    [InlineData("""{ "groups": [ { "name": "a", "labels": ["bad label"], "include": ["Assets/**"] } ] }""", "invalid label")]
    [InlineData("""{ "groups": [ { "name": "a", "labels": [], "include": [] } ] }""", "includes nothing")]
    [InlineData("""{ "groups": [ { "name": "a", "labels": [], "include": ["Assets/UI/**"] } ] }""", "not part of the content")]
    [InlineData("""{ "groups": """, "not valid JSON")]
    public void A_faulty_source_stops_the_build_with_the_reason(string groups, string reason)
    {
        // The template is the only file in this source, so its reference to a.png leads nowhere.
        // That is what the "not part of the content" case relies on, as its group rules are
        // otherwise sound.
        var source = ContentTestKit.Source(groups, new Dictionary<string, object> { ["Assets/UI/Win.template.json"] = (string)Files()["Assets/UI/Win.template.json"] });
        var error = Assert.Throws<ContentException>(() => ContentTestKit.Build(source, ContentTestKit.NewDirectory("out")));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_development_key_is_made_once_and_then_reused()
    {
        // The "dev" folder is not created here, so the first call has to make it along with the
        // key.
        var path = Path.Combine(ContentTestKit.NewDirectory("keys"), "dev", "key.pem");
        using var made = SigningKeys.LoadOrCreateDevelopmentKey(path);
        using var again = SigningKeys.LoadOrCreateDevelopmentKey(path);
        // Equal public keys show that the second call loaded the saved key instead of making
        // another.
        Assert.Equal(CatalogueSignature.PublicKeyOf(made), CatalogueSignature.PublicKeyOf(again));
        // Unix file modes are not supported on Windows; elsewhere only the owner may read or write
        // the private key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
