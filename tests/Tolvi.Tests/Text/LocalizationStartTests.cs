/*
 * Full starts on the sample content: a preference is stored, LocalizationScene.Start brings up
 * both models and waits for them, and the test then reads the language, entry, table and restart
 * count. The start order is the thing under test: the language is chosen first, then its
 * configuration entry, then the text table, and a finished table asks for one restart.
 * Preferences, the cache folder and the support record file outlive a scene, so tests that use
 * them set, count or delete what they need.
 */
using System.Text.Json;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Support;
using Tolvi.Startup;
using Tolvi.TestKit;
using Tolvi.Tests.Content;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

/// <summary>The first scene's language choice and text table start, on the sample content served by the real content server.</summary>
[Collection(HostContentCollection.Name)]
public sealed class LocalizationStartTests
{
    /// <summary>
    /// Written in lower case without blanks, the form in which the table stores its keys.
    /// </summary>
    private static readonly string[] HostKeys =
    [
        "init_begin", "init_check_version", "init_checkupdate", "init_download", "init_initialize",
        "init_network_error_title", "init_network_error_desc", "init_retry", "init_exit",
        "force_update_title", "force_download_desc", "force_update_btn",
        "force_restart_title", "force_restart_desc", "force_restart_btn",
        "help_faq_title", "help_faq_q1", "help_faq_a1", "help_contact", "help_contact_unavailable", "help_close",
    ];

    [Fact]
    public async Task A_stored_choice_wins_and_its_table_loads_once_with_a_single_restart()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("JA");

        Assert.Equal(Language.JA, scene.Model.GetCurLanguage());
        Assert.Equal("JA", scene.Model.GetCurLanguageInString());
        Assert.True(scene.Model.IsLanguageCJK());
        Assert.True(scene.Model.bold);
        Assert.Equal("Assets/Localization/Logos/logo_ja.png", scene.Model.GetTitleLogo()!.fileKey);
        Assert.Equal("起動中…", scene.Texts.GetText("init_begin"));
        Assert.Equal(1, scene.Restarts);
        // Some extra frames give a repeated restart the chance to show up before the count is
        // checked again.
        for (var frame = 0; frame < 5; frame++)
            Tolvi.Engine.Core.EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal(1, scene.Restarts);
    }

    /// <summary>
    /// "ja" is invalid because stored names must match in exact case, "Klingon" is no language, and
    /// null removes the preference. The expected value is read from the model, since the system
    /// language differs between machines.
    /// </summary>
    [Theory]
    [InlineData("ja")]
    [InlineData("Klingon")]
    [InlineData(null)]
    public async Task Without_a_valid_stored_name_the_language_comes_from_the_system(string? stored)
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        // Waits for the language model only, as the table plays no part in this check.
        using var scene = LocalizationScene.Start(stored, waitForTexts: false);
        Assert.Equal(scene.Model.GetDefaultLanguage(), scene.Model.GetCurLanguage());
    }

    [Fact]
    public async Task Every_language_has_an_entry_a_logo_and_a_table_with_every_key_the_host_uses()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        // The English key set is the reference; both sides are sorted so that the order inside the
        // files does not matter.
        var english = Table("en_us").Keys.Order().ToList();
        foreach (var language in Enum.GetValues<Language>())
        {
            using var scene = LocalizationScene.Start(language.ToString());
            Assert.Equal(language, scene.Model.GetCurLanguage());
            Assert.Contains(language, scene.Model.GetLanguageOptions());
            Assert.EndsWith($"/text_{language.ToString().ToLowerInvariant()}.json", scene.Model.GetTextFile()!.fileKey);
            // The logo is really loaded through the content system, because a file key in the
            // entry does not prove that the asset can be served.
            Assert.NotNull(ContentTestKit.Pump(content.System.LoadAsset<Tolvi.Engine.Rendering.Sprite>(scene.Model.GetTitleLogo()!.fileKey!)).Result);
            foreach (var key in HostKeys)
                Assert.True(scene.Texts.HasText(key), $"{language} has no text '{key}'");
            var table = Table(language.ToString().ToLowerInvariant());
            Assert.Equal(english, table.Keys.Order());
            // HasText also accepts a key with an empty text, so blank entries are looked for in
            // the file itself.
            Assert.DoesNotContain(table, pair => pair.Value.Length == 0);
        }
    }

    [Fact]
    public async Task Changing_the_language_stores_its_name_refreshes_the_entry_and_tells_the_support_bridge()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        using var scene = LocalizationScene.Start("EN_US");
        // The record file may already hold lines from earlier use. Counting them after the start
        // lets Skip and Single demand exactly one new line from the language change.
        var record = PathHelper.GetWritablePath() + DesktopSupportSdk.RecordFileName;
        var before = File.Exists(record) ? File.ReadAllLines(record).Length : 0;

        // The blanks check that the name is trimmed before it is stored, since "FR" is expected in
        // the preference.
        scene.Model.ChangeLanguageWithString(" FR ");

        Assert.Equal("FR", Preferences.GetString(LocalizationModel.LANGUAGE_KEY));
        Assert.Equal(Language.FR, scene.Model.GetCurLanguage());
        Assert.Equal("Assets/Localization/Logos/logo_fr.png", scene.Model.GetTitleLogo()!.fileKey);
        Assert.EndsWith("UpdateLanguage fr", File.ReadAllLines(record).Skip(before).Single());
        // The table keeps the language it was loaded in.
        Assert.Equal("Starting…", scene.Texts.GetText("init_begin"));
        // Formatting follows the current language's numbers.
        Assert.Equal("Téléchargement 0,5 / 2,0 MB", LoadedTable(scene, "FR").GetText("init_download", 0.5, 2.0, "MB"));
    }

    [Fact]
    public async Task The_cache_copy_of_a_table_merges_with_the_content_copy_and_an_unreadable_one_counts_as_empty()
    {
        await using var content = await HostContentFixture.StartAsync(HostContentFixture.SampleContent, builtIn: true);
        // The cached copy is found by its file key below the cache path, so this path must mirror
        // the content path exactly.
        var cached = PathHelper.GetCdnPath() + "Assets/Localization/Texts/text_de.json";
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        try
        {
            File.WriteAllText(cached, """{"Hotfix_Only":"aus dem Cache"}""");
            // The block disposes this scene before the second start, which needs the static
            // instances to be free.
            using (var scene = LocalizationScene.Start("DE"))
            {
                Assert.Equal("aus dem Cache", scene.Texts.GetText("hotfix_only"));
                Assert.Equal("Wird gestartet…", scene.Texts.GetText("init_begin"));
            }

            // With the cached copy unreadable, the content copy alone must still fill the table
            // and the start must still finish with one restart.
            File.WriteAllText(cached, "{ not json");
            using var log = new LogCapture("[GameTextModel]");
            using var broken = LocalizationScene.Start("DE");
            Assert.Equal(1, broken.Restarts);
            Assert.Equal("Wird gestartet…", broken.Texts.GetText("init_begin"));
            Assert.Contains(log.Lines, l => l.Message.Contains("not valid JSON", StringComparison.Ordinal));
        }
        finally
        {
            // A copy left behind would be merged into later German starts.
            File.Delete(cached);
        }
    }

    /// <summary>
    /// Reads the source file directly from disk, past the content server and the model, so keys
    /// keep their spelling and empty texts remain visible.
    /// </summary>
    private static Dictionary<string, string> Table(string file) => JsonSerializer.Deserialize<Dictionary<string, string>>(
        File.ReadAllText(Path.Combine(HostContentFixture.SampleContent, $"Assets/Localization/Texts/text_{file}.json")))!;

    /// <summary>
    /// Merges the file into the scene's own model and returns that same model, so texts loaded
    /// earlier are replaced. A caller that checks the old texts has to do so first.
    /// </summary>
    private static GameTextModel LoadedTable(LocalizationScene scene, string language)
    {
        var path = Path.Combine(HostContentFixture.SampleContent, $"Assets/Localization/Texts/text_{language.ToLowerInvariant()}.json");
        scene.Texts.LoadText(File.ReadAllText(path));
        return scene.Texts;
    }
}
