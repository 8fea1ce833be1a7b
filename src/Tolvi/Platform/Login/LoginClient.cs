using Tolvi.Engine.Core;

namespace Tolvi.Platform.Login;

/// <summary>The front of the platform account login; its bridge's reports are forwarded as <see cref="OnLogin"/>.</summary>
public sealed class LoginClient
{
    private readonly ILoginClientBridge loginClientBridge;

    private LoginClient(ILoginClientBridge bridge)
    {
        loginClientBridge = bridge;
        bridge.OnLogin += (sender, e) => OnLogin(sender, e);
    }

    public static LoginClient Instance => Run.Instance ??= new LoginClient(LoginClientBridge.createInstance());

    public event EventHandler<LoginEventArgs> OnLogin = delegate { };

    public void Login(string param) => loginClientBridge.Login(param);

    public void Logout() => loginClientBridge.Logout();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public LoginClient? Instance;
    }
}
