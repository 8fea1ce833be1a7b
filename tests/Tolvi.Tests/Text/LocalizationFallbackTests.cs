/*
 * Two starts on a tiny content set written in this class instead of the sample content. In one the
 * configuration has only an English entry and the stored language is German; in the other the
 * configuration's address does not exist. Both go through LocalizationScene.Start, which returns
 * only once the text table reports itself loaded, so a start that got stuck would already fail
 * there.
 */
using Tolvi.Tests.Content;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

/// <summary>Configurations that lack what the current language needs: the start still completes.</summary>
[Collection(HostContentCollection.Name)]
public sealed class LocalizationFallbackTests
{
    private const string Groups = """
        { "groups": [ { "name": "all", "labels": ["Default"], "builtIn": true, "bundleMode": "together", "include": ["Assets/**"] } ] }
        """;

    /// <summary>
    /// Holds a single entry with a single material, Shadow, so that every other language and
    /// material type is missing.
    /// </summary>
    private const string EnglishOnly = """
        { "m_config": [ { "language": "EN_US", "abbreviation": "EN", "font": "en", "textMeshFont": "en", "bold": false,
          "textMaterials": [ { "type": "Shadow", "color": "#202020FF" } ],
          "textFile": { "shortName": "Text_EN", "fileKey": "Assets/L/en.json", "assetReference": { "asset": "Assets/L/en.json" } },
          "titleLogo": { "shortName": "Logo_EN", "fileKey": "Assets/L/logo.png" } } ] }
        """;

    /// <summary>
    /// Builds a new dictionary per call, so the tests share no mutable state. The paths match the
    /// file keys in the configuration.
    /// </summary>
    private static Dictionary<string, object> Files() => new()
    {
        ["Assets/L/Config.asset"] = EnglishOnly,
        ["Assets/L/en.json"] = """{"Greeting":"Hello {0}","empty":""}""",
        ["Assets/L/logo.png"] = Tolvi.TestKit.ContentTestKit.Png(4, 2),
    };

    [Fact]
    public async Task A_language_without_an_entry_uses_the_English_entry()
    {
        await using var content = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        using var scene = LocalizationScene.Start("DE", "Assets/L/Config.asset");

        // The current language stays DE; only the entry is borrowed, so the text file, logo and
        // options are the English ones.
        Assert.Equal(Language.DE, scene.Model.GetCurLanguage());
        Assert.Equal("Assets/L/en.json", scene.Model.GetTextFile()!.fileKey);
        // An explicit request for a missing language falls back the same way: KO gives "EN".
        Assert.Equal("EN", scene.Model.GetLanguageAbbreviation("KO"));
        Assert.Equal([Language.EN_US], scene.Model.GetLanguageOptions());
        Assert.NotNull(scene.Model.GetTextMaterial(TextMaterialType.Shadow));
        // A material type the entry does not list gives null, with no fallback to another
        // material.
        Assert.Null(scene.Model.GetTextMaterial(TextMaterialType.OutlineGreen));
        Assert.Equal("Hello Ana", scene.Texts.GetText("greeting", "Ana"));
        Assert.Equal("empty", scene.Texts.GetText("EMPTY"));
    }

    [Fact]
    public async Task A_configuration_that_cannot_be_loaded_settles_on_English_and_the_start_completes_with_keys_shown()
    {
        await using var content = await HostContentFixture.StartAsync(groups: Groups, files: Files(), builtIn: true);
        // The capture is opened before the start, because the load failure is logged during it.
        using var log = new LogCapture("[LocalizationModel]");
        using var scene = LocalizationScene.Start("FR", "Assets/L/Missing.asset");

        // Isloaded means that the attempt has ended, not that a configuration exists. The chosen
        // language is still FR, but there is no text file, so a lookup returns the lower-cased
        // key.
        Assert.True(scene.Model.Isloaded);
        Assert.Equal(Language.FR, scene.Model.GetCurLanguage());
        Assert.Null(scene.Model.GetTextFile());
        Assert.Equal(1, scene.Restarts);
        Assert.Equal("init_begin", scene.Texts.GetText("Init_Begin"));
        Assert.Contains(log.Lines, l => l.Message.Contains("failed to load", StringComparison.Ordinal));
    }
}
