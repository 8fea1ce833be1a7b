/*
 * Lets scripts choose the game's language, look texts up by key and show them in text-mesh
 * components. LocalizationModel handles the language, GameTextModel gives the text of a key in the
 * current language, and TextMeshText displays it. Both models are reached through an Instance that
 * may be nil, so scripts have to test it before the first call. Module stays below the fields it
 * lists, because static initialisers run in textual order and it would otherwise collect nulls.
 */
using Tolvi.Engine.Text;
using Tolvi.Lua.Binding;
using Tolvi.Text;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of localisation: the language model's language operations and the text table.</summary>
public static class TextLua
{
    public static readonly LuaEnum<Language> Language = new("Language", "The languages the game runs in.");

    public static readonly LuaEnum<TextMaterialType> TextMaterialType = new("TextMaterialType", "Roles of a language's text-mesh materials.");

    /// <summary>
    /// OrNil applies to the member directly before it, so a member inserted between GetTextFile or
    /// GetTitleLogo and its OrNil would take over the mark. ChangeLanguage takes a Language value
    /// and ChangeLanguageWithString a string.
    /// </summary>
    public static readonly LuaClass<LocalizationModel> LocalizationModel = new LuaClass<LocalizationModel>("LocalizationModel",
            "The language model; use LocalizationModel.Instance.")
        .StaticProperty("Instance", () => Text.LocalizationModel.Instance).OrNil()
        .StaticProperty("LANGUAGE_KEY", () => Text.LocalizationModel.LANGUAGE_KEY)
        .ReadOnlyProperty("Isloaded", m => m.Isloaded)
        .ReadOnlyProperty("bold", m => m.bold)
        .Method("GetCurLanguage", (LocalizationModel m) => m.GetCurLanguage())
        .Method("GetCurLanguageInString", (LocalizationModel m) => m.GetCurLanguageInString())
        .Method("GetLanguageOptions", (LocalizationModel m) => m.GetLanguageOptions())
        .Method("GetLanguageAbbreviation", (LocalizationModel m, string language) => m.GetLanguageAbbreviation(language))
        .Method("GetTextFile", (LocalizationModel m) => m.GetTextFile()).OrNil()
        .Method("GetTitleLogo", (LocalizationModel m) => m.GetTitleLogo()).OrNil()
        .Method("IsLanguageCJK", (LocalizationModel m) => m.IsLanguageCJK())
        .Method("GetDefaultLanguage", (LocalizationModel m) => m.GetDefaultLanguage())
        .Method("FromString", (LocalizationModel m, string str) => m.FromString(str))
        .Method("ChangeLanguage", (LocalizationModel m, Language language) => m.ChangeLanguage(language))
        .Method("ChangeLanguageWithString", (LocalizationModel m, string language) => m.ChangeLanguageWithString(language));

    /// <summary>
    /// MethodWithRest gathers whatever follows the key into an array: GetText("gold", 5, "x")
    /// arrives as the key "gold" with the arguments 5 and "x", and a call with the key alone brings
    /// an empty rest. Because HasText does not trim, it can deny " gold " although GetText finds
    /// it, so scripts should test with a trimmed key.
    /// </summary>
    public static readonly LuaClass<GameTextModel> GameTextModel = new LuaClass<GameTextModel>("GameTextModel",
            "The text table of the current language; use GameTextModel.Instance.")
        .Note("`GetText(key, ...)` looks the key up without regard to case or surrounding spaces and gives the key itself (lower-cased, trimmed) "
            + "when the table lacks it. Up to three arguments fill the placeholders `{0}`, `{1}`, `{2}` of the text, which may carry a format "
            + "(`{0:0.0}`, `{1:N0}`); numbers are formatted in the culture of the current language (\"0,5\" in German). nil becomes the empty "
            + "text, true and false become \"True\" and \"False\", any other value is shown by its host type name — format tables yourself. A text whose "
            + "placeholders do not fit the arguments is returned unformatted, with a warning in the log. `HasText` lower-cases but does not trim.")
        .StaticProperty("Instance", () => Text.GameTextModel.Instance).OrNil()
        .Method("LoadText", (GameTextModel m, string? text) => m.LoadText(text))
        .Method("HasText", (GameTextModel m, string key) => m.HasText(key))
        .MethodWithRest("GetText", (GameTextModel m, string key, object?[] arguments) => m.GetText(key, arguments),
            "The text of the key with any number of format arguments after it.");

    /// <summary>
    /// The Text setter turns nil into the empty text, so a script can clear a label by assigning
    /// nil. Reading InterfaceLua.Graphic makes that class build its descriptions first; a reference
    /// from there back to a field of this class could then find null.
    /// </summary>
    public static readonly LuaClass<TextMeshText> TextMeshText = new LuaClass<TextMeshText>("TextMeshText",
            "A text-mesh text, in an interface or in the world.")
        .Inherits(InterfaceLua.Graphic)
        .Property("Text", t => t.Text, (t, v) => t.Text = v ?? "")
        .Property("FontSize", t => t.FontSize, (t, v) => t.FontSize = v);

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Language,
        TextMaterialType,
        LocalizationModel,
        GameTextModel,
        TextMeshText,
    ];
}
