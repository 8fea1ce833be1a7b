using Tolvi.Lua.Binding;
using Tolvi.Text;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of localisation: the language model's language operations and the text table.</summary>
public static class TextLua
{
    public static readonly LuaEnum<Language> Language = new("Language", "The languages the game runs in.");

    public static readonly LuaEnum<TextMaterialType> TextMaterialType = new("TextMaterialType", "Roles of a language's text-mesh materials.");

    public static readonly LuaClass<LocalizationModel> LocalizationModel = new LuaClass<LocalizationModel>("LocalizationModel",
            "The language model; use LocalizationModel.Instance.")
        .StaticProperty("Instance", () => Text.LocalizationModel.Instance)
        .StaticProperty("LANGUAGE_KEY", () => Text.LocalizationModel.LANGUAGE_KEY)
        .ReadOnlyProperty("Isloaded", m => m.Isloaded)
        .ReadOnlyProperty("bold", m => m.bold)
        .Method("GetCurLanguage", (LocalizationModel m) => m.GetCurLanguage())
        .Method("GetCurLanguageInString", (LocalizationModel m) => m.GetCurLanguageInString())
        .Method("GetLanguageOptions", (LocalizationModel m) => m.GetLanguageOptions())
        .Method("GetLanguageAbbreviation", (LocalizationModel m, string language) => m.GetLanguageAbbreviation(language))
        .Method("GetTextFile", (LocalizationModel m) => m.GetTextFile())
        .Method("GetTitleLogo", (LocalizationModel m) => m.GetTitleLogo())
        .Method("IsLanguageCJK", (LocalizationModel m) => m.IsLanguageCJK())
        .Method("GetDefaultLanguage", (LocalizationModel m) => m.GetDefaultLanguage())
        .Method("FromString", (LocalizationModel m, string str) => m.FromString(str))
        .Method("ChangeLanguage", (LocalizationModel m, Language language) => m.ChangeLanguage(language))
        .Method("ChangeLanguageWithString", (LocalizationModel m, string language) => m.ChangeLanguageWithString(language));

    public static readonly LuaClass<GameTextModel> GameTextModel = new LuaClass<GameTextModel>("GameTextModel",
            "The text table of the current language; use GameTextModel.Instance.")
        .StaticProperty("Instance", () => Text.GameTextModel.Instance)
        .Method("LoadText", (GameTextModel m, string? text) => m.LoadText(text))
        .Method("HasText", (GameTextModel m, string key) => m.HasText(key))
        .MethodWithRest("GetText", (GameTextModel m, string key, object?[] arguments) => m.GetText(key, arguments),
            "The text of the key with any number of format arguments after it.");
}
