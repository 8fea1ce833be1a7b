using System.Text.Json.Serialization;

namespace Tolvi.Text;

/// <summary>The role of a text-mesh material within a language's set of materials.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TextMaterialType>))]
public enum TextMaterialType
{
    Default = 0,
    OutlineWhite = 1,
    YellowArtText = 2,
    Shadow = 3,
    OutlineBrown = 4,
    OutlineSmallActivityWindow = 5,
    OutlineGreen = 6,
}
