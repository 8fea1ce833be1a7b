namespace Tolvi.Platform.Attribution;

/// <summary>One platform's app secret of the attribution SDK: an id and four unsigned 32-bit info numbers.</summary>
public sealed record AttributionSecret(long SecretId, uint Info1, uint Info2, uint Info3, uint Info4);
