namespace Tolvi.Platform.Login;

/// <summary>The desktop login's stored session: whose token it is and the token.</summary>
public sealed record DesktopLoginSession(string UserId, string Token);
