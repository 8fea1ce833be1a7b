using System.Text.Json.Serialization;
using Tolvi.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;

namespace Tolvi.Text;

/// <summary>
/// The language configuration: one entry per supported language, in the order they are offered.
/// A data asset of the content; fonts name a language of the font system (its fallback chain) and
/// are made on the game thread on first use, never while the asset is read.
/// </summary>
/// <example>
/// <code>
/// { "m_config": [ { "language": "JA", "abbreviation": "JA", "font": "ja", "textMeshFont": "ja",
///   "textMaterials": [ { "type": "Shadow", "shader": "TextMesh/Default", "color": "#202020FF" } ],
///   "textFile": { "shortName": "Text_JA", "fileKey": "Assets/Localization/Texts/text_ja.json" },
///   "titleLogo": { "shortName": "Logo_JA", "fileKey": "Assets/Localization/Logos/logo_ja.png" }, "bold": false } ] }
/// </code>
/// </example>
public sealed class LocalizationConfig
{
    /// <summary>The entries, in the order languages are offered.</summary>
    public Config[] m_config = [];

    /// <summary>The first entry of <paramref name="language"/>, or null.</summary>
    public Config? GetConfig(Language language) => Array.Find(m_config, c => c.language == language);

    /// <summary>The entries' languages, in configuration order.</summary>
    public Language[] GetLanguages() => Array.ConvertAll(m_config, c => c.language);

    /// <summary>One language of the configuration.</summary>
    public sealed class Config
    {
        private Font? _font;
        private FontAsset? _textMeshFont;

        public Language language;

        /// <summary>Short code of the language, handed to callers as it is.</summary>
        public string abbreviation = "";

        /// <summary>Language tag of the font system ("en", "ja", "zh-tw", …) whose fallback chain plain texts use.</summary>
        [JsonPropertyName("font")]
        public string fontLanguage = "en";

        /// <summary>Language tag of the font system whose fallback chain text-mesh texts use.</summary>
        [JsonPropertyName("textMeshFont")]
        public string textMeshFontLanguage = "en";

        public TextMaterialConfig[] textMaterials = [];

        /// <summary>The content item that holds this language's text table.</summary>
        public ResConfig? textFile;

        /// <summary>The content item of the title logo picture in this language.</summary>
        public ResConfig? titleLogo;

        /// <summary>Texts in this language are shown bold.</summary>
        public bool bold;

        /// <summary>The font of plain interface texts; made on first use (game thread).</summary>
        [JsonIgnore]
        public Font font => _font is { IsAlive: true } ? _font : _font = Font.ForLanguage(fontLanguage);

        /// <summary>The font of text-mesh texts; made on first use (game thread).</summary>
        [JsonIgnore]
        public FontAsset textMeshFont => _textMeshFont is { IsAlive: true }
            ? _textMeshFont
            : _textMeshFont = new FontAsset(Font.ForLanguage(textMeshFontLanguage), $"TextMesh ({textMeshFontLanguage})");
    }

    /// <summary>A text-mesh material of a language, by role.</summary>
    public sealed class TextMaterialConfig
    {
        private Material? _material;

        public TextMaterialType type;

        /// <summary>Shader of the material; the text-mesh glyph shader unless given.</summary>
        public string shader = FontAsset.DefaultShader;

        /// <summary>Tint of the material as "#RRGGBB" or "#RRGGBBAA"; white unless given.</summary>
        public string color = "#FFFFFFFF";

        /// <summary>The material; made on first use (game thread). A colour that does not parse stays white, with a warning.</summary>
        [JsonIgnore]
        public Material material
        {
            get
            {
                if (_material is { IsAlive: true })
                    return _material;
                _material = new Material(shader, $"TextMesh {type}");
                if (Color.TryParseHex(color, out var tint))
                    _material.Color = tint;
                else
                    Log.Warning($"[LocalizationConfig] material {type}: '{color}' is not a colour; the material stays white");
                return _material;
            }
        }
    }
}
