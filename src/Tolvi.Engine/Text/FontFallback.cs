namespace Tolvi.Engine.Text;

/// <summary>
/// The font families tried, in order, for the texts of a language. Han characters look different
/// in Chinese, Japanese and Korean, so each CJK language puts its own face of the same family
/// first; the other CJK faces follow so that a word of another script still renders. After these
/// come the faces fontconfig prefers for the language.
/// </summary>
public static class FontFallback
{
    public const string Latin = "DejaVu Sans";
    public const string SimplifiedChinese = "Noto Sans CJK SC";
    public const string TraditionalChinese = "Noto Sans CJK TC";
    public const string Japanese = "Noto Sans CJK JP";
    public const string Korean = "Noto Sans CJK KR";

    /// <summary>Families for a language tag: "zh-cn", "zh-tw", "ja", "ko", or any other (Latin, Cyrillic, …).</summary>
    public static IReadOnlyList<string> Families(string language) => Normalize(language) switch
    {
        "zh-cn" => [SimplifiedChinese, Latin, TraditionalChinese, Japanese, Korean],
        "zh-tw" => [TraditionalChinese, Latin, SimplifiedChinese, Japanese, Korean],
        "ja" => [Japanese, Latin, SimplifiedChinese, TraditionalChinese, Korean],
        "ko" => [Korean, Latin, Japanese, SimplifiedChinese, TraditionalChinese],
        _ => [Latin, SimplifiedChinese, Japanese, Korean, TraditionalChinese],
    };

    /// <summary>The Debian package that installs <paramref name="family"/>.</summary>
    public static string PackageOf(string family) => family == Latin ? "fonts-dejavu-core" : "fonts-noto-cjk";

    /// <summary>Lower-cases a tag and maps the common spellings ("zh_CN", "zh-Hant", "ja-JP") onto the ones above.</summary>
    public static string Normalize(string language)
    {
        var tag = language.Trim().Replace('_', '-').ToLowerInvariant();
        return tag switch
        {
            "zh" or "zh-cn" or "zh-hans" or "zh-sg" => "zh-cn",
            "zh-tw" or "zh-hant" or "zh-hk" or "zh-mo" => "zh-tw",
            _ when tag.StartsWith("ja", StringComparison.Ordinal) => "ja",
            _ when tag.StartsWith("ko", StringComparison.Ordinal) => "ko",
            _ => tag.Length == 0 ? "en" : tag,
        };
    }
}
