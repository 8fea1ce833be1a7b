using System.Text.Json.Serialization;

namespace Tolvi.Platform.Login;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(DesktopLoginSession))]
internal sealed partial class DesktopLoginJson : JsonSerializerContext;
