namespace Tolvi.Platform.Login;

/// <summary>The social login SDK's access token: whose it is and the token text.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString);
