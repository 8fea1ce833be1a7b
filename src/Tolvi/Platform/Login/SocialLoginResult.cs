namespace Tolvi.Platform.Login;

/// <summary>What the social login SDK answers to a login: an error text, a cancellation, the raw response and the token when it succeeded.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled, string RawResult, SocialAccessToken? AccessToken);
