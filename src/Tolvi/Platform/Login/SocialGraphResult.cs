namespace Tolvi.Platform.Login;

/// <summary>What the social login SDK answers to a Graph request: an error text, a cancellation, the raw response.</summary>
public sealed record SocialGraphResult(string? Error, bool Cancelled, string RawResult);
