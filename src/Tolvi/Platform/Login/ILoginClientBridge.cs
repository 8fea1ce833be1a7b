namespace Tolvi.Platform.Login;

/// <summary>A platform account login.</summary>
public interface ILoginClientBridge
{
    event EventHandler<LoginEventArgs> OnLogin;

    void Login(string param);

    void Logout();
}
