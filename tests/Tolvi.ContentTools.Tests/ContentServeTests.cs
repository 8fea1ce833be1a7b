/*
 * Builds a small content folder and tests what happens to it afterwards: serving it over HTTP,
 * inspecting it and preparing release settings. Built makes the content and hands back the output
 * folder with its catalogue, whose first bundle supplies the name and size that the HTTP tests ask
 * for and compare. Server tests start ContentServerHost within the test process and send requests
 * to its BaseUrl. Command tests call Program.Main directly and read its return value as the exit
 * code, with 0 for success, 1 for a refusal and 2 for a wrong command line.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tolvi.ContentServer.Serve;
using Tolvi.ContentTools.Inspect;
using Tolvi.TestKit;

namespace Tolvi.ContentTools.Tests;

public sealed class ContentServeTests
{
    private const string Groups = """{ "groups": [ { "name": "all", "labels": ["Default"], "include": ["Assets/**"] } ] }""";

    [Fact]
    public async Task The_server_answers_ranges_and_etags_on_loopback_and_hides_nothing_outside_the_build()
    {
        var output = Built(out var catalogue);
        await using var server = await ContentServerHost.StartAsync(output);
        Assert.Equal("127.0.0.1", server.BaseUrl.Host);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var bundle = $"bundles/{catalogue.Bundles[0].Name}";
        var whole = await http.GetAsync(bundle);
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        Assert.Equal(catalogue.Bundles[0].Size, bytes.Length);
        var etag = whole.Headers.ETag!;

        // Asks for everything from byte 10 onwards, on condition that the bundle still has this
        // tag. It does, so the answer is partial and must equal the whole download without its
        // first ten bytes.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, bundle) { Headers = { Range = new RangeHeaderValue(10, null), IfRange = new RangeConditionHeaderValue(etag) } };
        var part = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes[10..], await part.Content.ReadAsByteArrayAsync());

        // With a tag that does not match, the range must be ignored and the bundle sent whole; a
        // client would otherwise join pieces of two different versions.
        using var stale = new HttpRequestMessage(HttpMethod.Get, bundle) { Headers = { Range = new RangeHeaderValue(10, null), IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\"")) } };
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(stale)).StatusCode);
        // The slashes are escaped so that the client does not fold the '..' parts away before
        // sending. Either status will do, as long as the path is not served.
        Assert.Contains((await http.GetAsync("bundles/..%2F..%2F..%2Fetc%2Fpasswd")).StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("bundles/")).StatusCode);
    }

    [Fact]
    public async Task Ranges_and_conditions_follow_http_semantics_where_they_are_easy_to_get_wrong()
    {
        var output = Built(out var catalogue);
        await using var server = await ContentServerHost.StartAsync(output);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var bundle = $"bundles/{catalogue.Bundles[0].Name}";
        var whole = await http.GetAsync(bundle);
        // Tag includes its quotation marks, so putting W/ in front gives a well-formed weak tag
        // for the cases below.
        var etag = whole.Headers.ETag!.Tag;
        // The R format used below writes whole seconds, the precision in which HTTP dates are
        // sent, so the value goes back exactly as it was received.
        var lastModified = whole.Content.Headers.LastModified!.Value;

        (string Case, (string Name, string Value)[] Headers, HttpStatusCode Expected)[] cases =
        [
            ("an unknown range unit is ignored", [("Range", "items=0-5")], HttpStatusCode.OK),
            ("a byte range is served", [("Range", "bytes=0-5")], HttpStatusCode.PartialContent),
            ("If-None-Match compares weakly", [("If-None-Match", "W/" + etag)], HttpStatusCode.NotModified),
            ("If-None-Match in a list", [("If-None-Match", "\"other\", " + etag)], HttpStatusCode.NotModified),
            ("a matching If-None-Match makes If-Modified-Since irrelevant",
                [("If-None-Match", etag), ("If-Modified-Since", lastModified.AddDays(-1).ToString("R"))], HttpStatusCode.NotModified),
            ("If-None-Match that does not match", [("If-None-Match", "\"other\"")], HttpStatusCode.OK),
            ("If-Range with the exact Last-Modified", [("Range", "bytes=0-5"), ("If-Range", lastModified.ToString("R"))], HttpStatusCode.PartialContent),
            ("If-Range with a later date", [("Range", "bytes=0-5"), ("If-Range", lastModified.AddHours(1).ToString("R"))], HttpStatusCode.OK),
            ("If-Range with a weak tag", [("Range", "bytes=0-5"), ("If-Range", "W/" + etag)], HttpStatusCode.OK),
            ("If-Range with the strong tag", [("Range", "bytes=0-5"), ("If-Range", etag)], HttpStatusCode.PartialContent),
        ];
        // If-None-Match accepts a weak tag, but If-Range needs a strong one or the exact date, so
        // W/ gives 304 in the first and a full 200 in the second. In the case with both
        // conditions, the date a day earlier would on its own call for a full answer; the matching
        // tag overrides it and 304 is expected.
        foreach (var (name, headers, expected) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, bundle);
            // The values are sent as written, without the client parsing them first, so the server
            // sees the unusual forms.
            foreach (var (header, value) in headers)
                request.Headers.TryAddWithoutValidation(header, value);
            using var answer = await http.SendAsync(request);
            Assert.True(expected == answer.StatusCode, $"{name}: {(int)answer.StatusCode}");
            // A range that is ignored must bring the whole bundle, not a shortened body under
            // status 200.
            if (answer.StatusCode == HttpStatusCode.OK)
                Assert.Equal(catalogue.Bundles[0].Size, (await answer.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Theory]
    [InlineData("1.11.9", 1, "https://store.invalid/tolvi")]
    [InlineData("1.12.0", 0, "")]
    [InlineData("2.0", 0, "")]
    public async Task The_version_check_answers_from_its_settings(string version, int newVersion, string url)
    {
        // The settings name 1.12.0 as the version to reach. 1.11.9 is below it and gets 1 with the
        // store address; 1.12.0 itself and the two-part 2.0 get 0 and no address.
        await using var server = await ContentServerHost.StartAsync(Built(out _), updates: new UpdateServiceSettings("1.12.0", "https://store.invalid/tolvi"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        foreach (var path in new[] { "checkupdate", "api/checkupdate" })
        {
            // ByteArrayContent sets no content type, so the server has to read the JSON without
            // being told what it is.
            var answer = await http.PostAsync(path, new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"version\":\"{version}\",\"channel\":\"1\"}}")));
            using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Assert.Equal(newVersion, json.RootElement.GetProperty("newVersion").GetInt32());
            Assert.Equal(url, json.RootElement.GetProperty("url").GetString());
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync("checkupdate", new StringContent("garbled"))).StatusCode);
    }

    [Fact]
    public async Task Pictures_are_served_by_plain_name_from_the_picture_folder_only()
    {
        // The picture folder lies one level down, so that secret.png can sit beside it, outside
        // what is served but only one '..' away.
        var folder = ContentTestKit.NewDirectory("pictures");
        var pictures = Path.Combine(folder, "Pictures");
        Directory.CreateDirectory(Path.Combine(pictures, "sub"));
        byte[] postcard = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        File.WriteAllBytes(Path.Combine(pictures, "post-card_1.png"), postcard);
        File.WriteAllBytes(Path.Combine(pictures, "photo.JPG"), [0xFF, 0xD8, 0xFF]);
        File.WriteAllText(Path.Combine(pictures, "notes.txt"), "not a picture");
        File.WriteAllBytes(Path.Combine(pictures, "sub", "inner.png"), postcard);
        File.WriteAllBytes(Path.Combine(folder, "secret.png"), postcard);
        // The link has an acceptable name and lies in the served folder, but its target is
        // outside, so a check of the name alone would let it through.
        File.CreateSymbolicLink(Path.Combine(pictures, "link.png"), Path.Combine(folder, "secret.png"));
        await using var server = await ContentServerHost.StartAsync(Built(out _), pictureDirectory: pictures);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var answer = await http.GetAsync("pictures/post-card_1.png");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType!.MediaType);
        Assert.Equal(postcard, await answer.Content.ReadAsByteArrayAsync());
        // The extension is in capitals on disk and in the request, and still has to give the JPEG
        // type.
        Assert.Equal("image/jpeg", (await http.GetAsync("pictures/photo.JPG")).Content.Headers.ContentType!.MediaType);
        using var head = new HttpRequestMessage(HttpMethod.Head, "pictures/post-card_1.png");
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(head)).StatusCode);

        // Covers a file that is no picture, a missing one, a subfolder with a plain and an escaped
        // slash, the parent folder through an escaped slash, escaped dots and an escaped
        // backslash, the link, an ending without a name, and a name of 65 characters.
        string[] refused =
        [
            "pictures/notes.txt", "pictures/missing.png", "pictures/sub/inner.png", "pictures/sub%2Finner.png",
            "pictures/..%2Fsecret.png", "pictures/%2E%2E%2Fsecret.png", "pictures/..%5Csecret.png", "pictures/link.png",
            "pictures/.png", "pictures/" + new string('a', 65) + ".png",
        ];
        foreach (var path in refused)
            Assert.True((await http.GetAsync(path)).StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, path);

        // Started without a picture folder, the server must answer 404 for the same address that
        // succeeded above.
        await using var without = await ContentServerHost.StartAsync(Built(out _));
        using var plain = new HttpClient { BaseAddress = without.BaseUrl };
        Assert.Equal(HttpStatusCode.NotFound, (await plain.GetAsync("pictures/post-card_1.png")).StatusCode);
    }

    [Fact]
    public void Inspect_lists_the_build_and_fails_on_a_tampered_bundle_or_a_wrong_key()
    {
        var output = Built(out var catalogue);
        var report = new StringWriter();
        Assert.True(ContentInspector.Inspect(output, ContentTestKit.PublicKey, report));
        Assert.Contains("signature: valid", report.ToString());
        Assert.Contains("Assets/readme.txt", report.ToString());

        var bundle = Path.Combine(output, "bundles", catalogue.Bundles[0].Name);
        var bytes = File.ReadAllBytes(bundle);
        // Flips one bit of the last byte. The length stays the same, so comparing sizes would not
        // notice it and only the hash can.
        bytes[^1] ^= 1;
        File.WriteAllBytes(bundle, bytes);
        // A new writer for each inspection, so text from an earlier report cannot satisfy a later
        // assertion.
        report = new StringWriter();
        Assert.False(ContentInspector.Inspect(output, ContentTestKit.PublicKey, report));
        Assert.Contains("HASH MISMATCH", report.ToString());

        using var other = System.Security.Cryptography.RSA.Create(2048);
        report = new StringWriter();
        // The bundle is still damaged at this point, so the false result alone would not show that
        // the key was refused; the signature line in the report does.
        Assert.False(ContentInspector.Inspect(output, Content.Format.CatalogueSignature.PublicKeyOf(other), report));
        Assert.Contains("signature: INVALID", report.ToString());
    }

    [Fact]
    public async Task Inspect_with_an_app_checks_the_build_with_the_key_that_game_trusts_and_fails_without_it()
    {
        var output = Built(out _);
        var app = ContentTestKit.NewDirectory("app");
        using var other = System.Security.Cryptography.RSA.Create(2048);
        var settings = Path.Combine(app, "tolvi.settings.json");
        var trust = Path.Combine(app, "content-signing.pub");
        (string Case, string? Configured, string? Trusted, int Exit)[] cases =
        [
            ("the settings' key", ContentTestKit.PublicKey, null, 0),
            ("the settings' key wins over the trust file", Content.Format.CatalogueSignature.PublicKeyOf(other), ContentTestKit.PublicKey, 1),
            ("the trust file while the settings name none", "", ContentTestKit.PublicKey, 0),
            ("another key in the trust file", "", Content.Format.CatalogueSignature.PublicKeyOf(other), 1),
            ("no key at all", "", null, 1),
        ];
        // The key in the settings decides whenever there is one: with a foreign key there, the run
        // fails although the trust file holds the right one. The trust file counts only while the
        // setting is empty, and with neither key the inspection fails instead of skipping the
        // signature.
        foreach (var (name, configured, trusted, exit) in cases)
        {
            File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string> { ["Content.PublicKey"] = configured! }));
            // Removes the previous case's trust file, which would otherwise supply a key to a case
            // that should have none. Deleting a file that is not there does nothing.
            File.Delete(trust);
            // The added line break means that the key must be accepted with whitespace after it.
            if (trusted is not null)
                File.WriteAllText(trust, trusted + "\n");
            Assert.True(exit == await Program.Main(["inspect", output, "--app", app]), name);
        }
    }

    [Fact]
    public async Task Release_settings_carry_the_content_server_and_the_version_check_address()
    {
        var folder = ContentTestKit.NewDirectory("release");
        var input = Path.Combine(folder, "in.json");
        // The version check address is present but empty and must be filled in, the content server
        // address is absent and must be added, and the client version must come through unchanged.
        File.WriteAllText(input, """{ "Client.Version": "1.12.0", "Startup.CheckVersionUrl": "" }""");
        var output = Path.Combine(folder, "out.json");

        Assert.Equal(0, await Program.Main(["release-settings", input, output, "--server-url", "https://cdn.invalid/game/1.12/", "--check-version-url", "https://cdn.invalid/game/1.12/version.json"]));
        using var written = JsonDocument.Parse(File.ReadAllText(output));
        Assert.Equal("https://cdn.invalid/game/1.12/version.json", written.RootElement.GetProperty("Startup.CheckVersionUrl").GetString());
        Assert.Equal("https://cdn.invalid/game/1.12/", written.RootElement.GetProperty("Content.ServerUrl").GetString());
        Assert.Equal("1.12.0", written.RootElement.GetProperty("Client.Version").GetString());
        Assert.Equal(1, await Program.Main(["release-settings", input, output, "--check-version-url", "file:///etc/passwd"]));
    }

    /// <summary>
    /// Asking for help succeeds with 0, while a call without any arguments counts as a wrong
    /// command line and gives 2, like an unknown command or a missing argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "launch" }, 2)]
    [InlineData(new[] { "build", "only-one" }, 2)]
    public async Task The_command_explains_itself_and_refuses_what_it_does_not_know(string[] args, int exitCode)
    {
        Assert.Equal(exitCode, await Program.Main(args));
    }

    /// <summary>
    /// Builds one text file of 5000 characters, long enough for the ranges above to leave out part
    /// of the bundle. Each call asks for its own output directory, so a test may damage its build
    /// without disturbing the others.
    /// </summary>
    private static string Built(out Content.Format.Catalogue catalogue)
    {
        var source = ContentTestKit.Source(Groups, new Dictionary<string, object> { ["Assets/readme.txt"] = new string('x', 5000) });
        var output = ContentTestKit.NewDirectory("out");
        catalogue = ContentTestKit.Build(source, output);
        return output;
    }
}
