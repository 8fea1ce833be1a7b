namespace Tolvi.Platform.Login;

/// <summary>The front of the platform account login; its bridge's reports are forwarded as <see cref="OnLogin"/>.</summary>
public sealed class LoginClient
{
    private static LoginClient? _instance;
    private readonly ILoginClientBridge loginClientBridge;

    private LoginClient(ILoginClientBridge bridge)
    {
        loginClientBridge = bridge;
        bridge.OnLogin += (sender, e) => OnLogin(sender, e);
    }

    public static LoginClient Instance => _instance ??= new LoginClient(LoginClientBridge.createInstance());

    public event EventHandler<LoginEventArgs> OnLogin = delegate { };

    public void Login(string param) => loginClientBridge.Login(param);

    public void Logout() => loginClientBridge.Logout();
}
