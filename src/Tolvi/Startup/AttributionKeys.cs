namespace Tolvi.Startup;

/// <summary>The attribution app tokens and secrets of the build, by platform.</summary>
internal sealed record AttributionKeys(string TokenIos, string TokenAndroid, string SecretIos, string SecretAndroid);
