/*
 * Maps each language to a .NET culture by a fixed table of names, resolving it on first request
 * and answering later requests from a cache.
 */
using System.Globalization;

namespace Tolvi.Text;

/// <summary>The culture whose number formats a language's texts use.</summary>
internal static class LanguageCultures
{
    /// <summary>
    /// Filled by Of without a lock, so calls must not overlap on several threads.
    /// </summary>
    private static readonly Dictionary<Language, CultureInfo> Cultures = [];

    public static CultureInfo Of(Language language)
    {
        if (Cultures.TryGetValue(language, out var culture))
            return culture;
        // EN_US has no arm of its own and takes the default, as does a value outside the enum.
        var name = language switch
        {
            Language.ZH_CN => "zh-CN",
            Language.ZH_TW => "zh-TW",
            Language.ES => "es-ES",
            Language.FR => "fr-FR",
            Language.DE => "de-DE",
            Language.RU => "ru-RU",
            Language.KO => "ko-KR",
            Language.JA => "ja-JP",
            Language.PT => "pt-BR",
            Language.IT => "it-IT",
            _ => "en-US",
        };
        try
        {
            culture = CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        // The invariant fallback is stored too, so a culture that was not found is not looked up
        // again.
        return Cultures[language] = culture;
    }
}
