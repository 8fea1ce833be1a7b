/*
 * Pure mapping checks on static functions: system culture to game language, stored string to
 * language, language to support code, and language to CJK or not. No scene, content server or
 * stored preference is involved, so the cases depend on nothing but their inputs.
 */
using System.Globalization;
using Tolvi.Platform.Support;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

public sealed class LanguageChoiceTests
{
    /// <summary>
    /// Chinese is split by script: Taiwan, Hong Kong and Hant give ZH_TW, while simplified and
    /// plain "zh" give EN_US even though ZH_CN exists. For the other languages the region is
    /// ignored, so fr-CA gives FR.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", Language.EN_US)]
    [InlineData("zh-Hans", Language.EN_US)]
    [InlineData("zh", Language.EN_US)]
    [InlineData("zh-TW", Language.ZH_TW)]
    [InlineData("zh-HK", Language.ZH_TW)]
    [InlineData("zh-Hant", Language.ZH_TW)]
    [InlineData("en-GB", Language.EN_US)]
    [InlineData("fr-CA", Language.FR)]
    [InlineData("de-AT", Language.DE)]
    [InlineData("es-MX", Language.ES)]
    [InlineData("ru-RU", Language.RU)]
    [InlineData("ko-KR", Language.KO)]
    [InlineData("ja-JP", Language.JA)]
    [InlineData("pt-PT", Language.PT)]
    [InlineData("it-IT", Language.IT)]
    [InlineData("nl-NL", Language.EN_US)]
    [InlineData("", Language.EN_US)]
    public void The_system_language_maps_to_a_game_language_and_everything_else_to_English(string culture, Language expected) =>
        Assert.Equal(expected, LocalizationModel.DefaultFor(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// A plain Enum.TryParse would accept "+4", "11" and "JA,FR"; Parse must return null for them,
    /// so that no undefined or combined value becomes the current language.
    /// </summary>
    [Theory]
    [InlineData("JA", Language.JA)]
    [InlineData("  ZH_TW\t", Language.ZH_TW)]
    [InlineData("8", Language.JA)]
    [InlineData("0", Language.ZH_CN)]
    [InlineData("10", Language.IT)]
    [InlineData("ja", null)]
    [InlineData("En_Us", null)]
    [InlineData("11", null)]
    [InlineData("-1", null)]
    [InlineData("+4", null)]
    [InlineData("JA,FR", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Stored_names_match_exactly_after_trimming_or_as_numbers_0_to_10(string? stored, Language? expected) =>
        Assert.Equal(expected, LocalizationModel.Parse(stored));

    [Theory]
    [InlineData(Language.ZH_CN, "zh_CN")]
    [InlineData(Language.ZH_TW, "zh_TW")]
    [InlineData(Language.EN_US, "en")]
    [InlineData(Language.ES, "es")]
    [InlineData(Language.FR, "fr")]
    [InlineData(Language.DE, "de")]
    [InlineData(Language.RU, "ru")]
    [InlineData(Language.KO, "ko")]
    [InlineData(Language.JA, "ja")]
    [InlineData(Language.PT, "pt")]
    [InlineData(Language.IT, "it")]
    public void Support_language_codes(Language language, string code) => Assert.Equal(code, AiHelpManager.LangConvert(language));

    /// <summary>
    /// Enum.GetValues returns the members in ascending numeric order, so the expected list has to
    /// follow that order too.
    /// </summary>
    [Fact]
    public void Only_the_four_CJK_languages_count_as_CJK() =>
        Assert.Equal([Language.ZH_CN, Language.ZH_TW, Language.KO, Language.JA], Enum.GetValues<Language>().Where(LocalizationModel.IsCJK));
}
