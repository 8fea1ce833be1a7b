using System.Text.Json.Serialization;

namespace Tolvi.Text;

/// <summary>The languages the game runs in. The names are also the stored form of a choice ("LanguageKey").</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Language>))]
public enum Language
{
    ZH_CN = 0,
    ZH_TW = 1,
    EN_US = 2,
    ES = 3,
    FR = 4,
    DE = 5,
    RU = 6,
    KO = 7,
    JA = 8,
    PT = 9,
    IT = 10,
}
