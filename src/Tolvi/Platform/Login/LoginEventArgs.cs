namespace Tolvi.Platform.Login;

/// <summary>The outcome of a login; unset texts are null.</summary>
public sealed class LoginEventArgs : EventArgs
{
    public bool Result { get; set; }

    public string? UserId { get; set; }

    public string? AccessToken { get; set; }

    public string? Name { get; set; }

    public string? Email { get; set; }

    /// <summary>The picture description as compact JSON; outside input, to be shown only as data.</summary>
    public string? Picture { get; set; }

    public string? RawResult { get; set; }

    /// <summary>The message logged for this outcome.</summary>
    public string? Log { get; set; }
}
