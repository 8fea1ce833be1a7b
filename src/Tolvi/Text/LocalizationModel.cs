using System.Globalization;
using Tolvi.Content;
using Tolvi.Core;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Text;
using Tolvi.Platform.Support;

namespace Tolvi.Text;

/// <summary>
/// The language model: loads the language configuration, settles the current language (the stored
/// choice, else one derived from the system language) and hands out that language's fonts,
/// materials, text file and title logo. A language without an entry of its own uses the
/// <see cref="Language.EN_US"/> entry.
/// </summary>
public sealed class LocalizationModel : SingletonInSceneDontDestroy<LocalizationModel>
{
    /// <summary>Preferences key of the stored choice; the value is a <see cref="Language"/> name.</summary>
    public const string LANGUAGE_KEY = "LanguageKey";

    /// <summary>Where the configuration is loaded from; set in the scene.</summary>
    public AssetReference? m_localizationConfigAddr;

    /// <summary>
    /// The language of this run only (the desktop's --lang): it wins over the stored choice and is never
    /// stored, so a crashed run leaves the player's choice as it was. A choice made in the game ends it.
    /// </summary>
    public static Language? RunLanguage { get => Run.RunLanguage; set => Run.RunLanguage = value; }

    private LocalizationConfig m_localizationConfig = new();
    private Language m_curLanguage = Language.EN_US;
    private LocalizationConfig.Config? m_curLanguageConfig;

    static LocalizationModel()
    {
        ContentSystem.RegisterDataType<LocalizationConfig>();
    }

    /// <summary>True once the configuration is loaded (or has failed to) and the current language is settled.</summary>
    public bool Isloaded { get; private set; }

    /// <summary>The current language's font of plain interface texts.</summary>
    public Font? font { get; private set; }

    /// <summary>The current language's font of text-mesh texts.</summary>
    public FontAsset? textMeshFont { get; private set; }

    /// <summary>Texts of the current language are shown bold.</summary>
    public bool bold { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance)
            return;
        if (ContentSystem.Current is not { } content || m_localizationConfigAddr is not { RuntimeKeyIsValid: true } address)
        {
            Log.Error("[LocalizationModel] no language configuration to load (content system or m_localizationConfigAddr missing)");
            Settle(new LocalizationConfig());
            return;
        }
        content.LoadAsset<LocalizationConfig>(address).OnCompleted(done =>
        {
            if (done.Status == AsyncStatus.Succeeded && done.Result is { } config)
                Settle(config);
            else
            {
                // Without a configuration the game still starts, in English, with its texts shown by key.
                Log.Error($"[LocalizationModel] language configuration '{address.AssetKey}' failed to load: {done.OperationException?.Message}");
                Settle(new LocalizationConfig());
            }
        });
    }

    public Language GetCurLanguage() => m_curLanguage;

    /// <summary>The name of the current language value, such as "EN_US".</summary>
    public string GetCurLanguageInString() => m_curLanguage.ToString();

    /// <summary>The languages of the configuration's entries, in configuration order.</summary>
    public Language[] GetLanguageOptions() => m_localizationConfig.GetLanguages();

    /// <summary>The abbreviation of the entry for what <see cref="FromString"/> gives for <paramref name="language"/>.</summary>
    public string GetLanguageAbbreviation(string language) => EntryFor(FromString(language))?.abbreviation ?? "";

    /// <summary>The content item of the current language's text table.</summary>
    public ResConfig? GetTextFile() => m_curLanguageConfig?.textFile;

    /// <summary>The content item of the current language's title logo.</summary>
    public ResConfig? GetTitleLogo() => m_curLanguageConfig?.titleLogo;

    /// <summary>The current language's material of <paramref name="type"/>, or null when it has none.</summary>
    public Material? GetTextMaterial(TextMaterialType type) =>
        m_curLanguageConfig?.textMaterials.FirstOrDefault(m => m.type == type)?.material;

    public bool IsLanguageCJK() => IsCJK(m_curLanguage);

    /// <summary>The language derived from the system language.</summary>
    public Language GetDefaultLanguage() => DefaultFor(Application.SystemCulture);

    /// <summary>
    /// The value whose name is <paramref name="str"/> (case-sensitive, surrounding white space ignored)
    /// or whose number (0 to 10) it is; <see cref="GetDefaultLanguage"/> for any other text.
    /// </summary>
    public Language FromString(string? str) => Parse(str) ?? GetDefaultLanguage();

    /// <summary>Makes <paramref name="language"/> current and stores the choice; texts already loaded stay as they are.</summary>
    public void ChangeLanguage(Language language)
    {
        m_curLanguage = language;
        RunLanguage = null;
        Preferences.SetString(LANGUAGE_KEY, language.ToString());
        RefreshCurrentEntry();
        AiHelpManager.Instance.UpdateLang(language);
    }

    public void ChangeLanguageWithString(string language) => ChangeLanguage(FromString(language));

    /// <summary>True for the languages written with CJK characters.</summary>
    public static bool IsCJK(Language language) => language is Language.ZH_CN or Language.ZH_TW or Language.KO or Language.JA;

    /// <summary>
    /// The language of a system culture: Traditional Chinese, French, German, Spanish, Russian,
    /// Korean, Japanese, Portuguese and Italian have their own; everything else, Simplified and plain
    /// Chinese included, is English.
    /// </summary>
    internal static Language DefaultFor(CultureInfo culture)
    {
        if (IsTraditionalChinese(culture))
            return Language.ZH_TW;
        return culture.TwoLetterISOLanguageName switch
        {
            "fr" => Language.FR,
            "de" => Language.DE,
            "es" => Language.ES,
            "ru" => Language.RU,
            "ko" => Language.KO,
            "ja" => Language.JA,
            "pt" => Language.PT,
            "it" => Language.IT,
            _ => Language.EN_US,
        };
    }

    /// <summary>A value's name or decimal number; null for any other text.</summary>
    internal static Language? Parse(string? str)
    {
        var text = str?.Trim();
        if (string.IsNullOrEmpty(text))
            return null;
        foreach (var value in Enum.GetValues<Language>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal))
                return value;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((Language)number))
            return (Language)number;
        return null;
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.Name is "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT")
                return true;
            if (c.Name is "zh-Hans" or "zh-CN" or "zh-SG" or "zh-CHS")
                return false;
        }
        return false;
    }

    private void Settle(LocalizationConfig config)
    {
        m_localizationConfig = config;
        var stored = Preferences.GetString(LANGUAGE_KEY, "");
        m_curLanguage = RunLanguage ?? (stored.Length > 0 ? FromString(stored) : GetDefaultLanguage());
        RefreshCurrentEntry();
        Isloaded = true;
    }

    private LocalizationConfig.Config? EntryFor(Language language) =>
        m_localizationConfig.GetConfig(language) ?? m_localizationConfig.GetConfig(Language.EN_US);

    private void RefreshCurrentEntry()
    {
        m_curLanguageConfig = EntryFor(m_curLanguage);
        if (m_curLanguageConfig is null)
            Log.Warning($"[LocalizationModel] no configuration entry for {m_curLanguage} nor for {Language.EN_US}; default fonts are used");
        font = m_curLanguageConfig?.font;
        textMeshFont = m_curLanguageConfig?.textMeshFont;
        bold = m_curLanguageConfig?.bold ?? false;
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Language? RunLanguage;
    }
}
