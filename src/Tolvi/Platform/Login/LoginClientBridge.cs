namespace Tolvi.Platform.Login;

/// <summary>This build's platform account login: there is none, so every attempt fails at once with "Not Support.".</summary>
public sealed class LoginClientBridge : ILoginClientBridge
{
    public event EventHandler<LoginEventArgs> OnLogin = delegate { };

    public static ILoginClientBridge createInstance() => new LoginClientBridge();

    public void Login(string param) => OnLogin(this, new LoginEventArgs { Result = false, UserId = "", Log = "Not Support." });

    public void Logout()
    {
    }
}
