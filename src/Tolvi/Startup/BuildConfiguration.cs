using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;
using Tolvi.Platform;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Attribution;
using Tolvi.Platform.Java;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;
using Tolvi.Platform.Support;
using Tolvi.ScriptHost;

namespace Tolvi.Startup;

/// <summary>
/// The one place that fills the host's build configuration (the statics scripts and the start-up
/// read) from the build settings. Each setting is read once, here; a run's command line only adds
/// to what the file switches on.
/// </summary>
public static class BuildConfiguration
{
    public const string GameServerUrlSetting = "GameServer.ServiceUrl";
    public const string GameServerAddressesSetting = "GameServer.Addresses";
    public const string GameServerDeadAddressSetting = "GameServer.DeadAddress";
    public const string GameServerUdpUrlSetting = "GameServer.UdpUrl";
    public const string GameServerDatabaseSetting = "GameServer.Database";
    public const string GameServerReceiptKeySetting = "GameServer.ReceiptPublicKeyFile";

    /// <summary>
    /// Configures the ciphers, the client identity, the switches and the SDK choices with their keys;
    /// call once at start, before any content is read. <paramref name="testMode"/> and
    /// <paramref name="logEnabled"/> switch on for this run what the settings leave off.
    /// </summary>
    public static void Apply(BuildSettings settings, bool testMode = false, bool logEnabled = false)
    {
        SecuritySettings.Apply(settings);
        PlatformInterface.PackageName = settings.GetString("Application.Identifier");
        ProjectConfig.CLIENT_VERSION = settings.GetString("Client.Version", "1.12.0");
        ProjectConfig.IS_TEST_MODE = testMode || settings.GetBool("Client.TestMode", false);
        ProjectConfig.IS_LOG_ENABLED = logEnabled || settings.GetBool("Client.LogEnabled", false);
        ProjectConfig.NET_CLIENT_HEADER_KEY = settings.GetString("Client.HeaderKey", "Tolvi-Client");
        Application.OpenUrlSchemes = settings.GetString("Client.OpenUrlSchemes", "http,https,mailto")
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        AiHelpManager.AiHelpAppKey = settings.GetString("Support.AppKey", "");
        AiHelpManager.AiHelpDomain = settings.GetString("Support.Domain", "");
        AiHelpManager.AiHelpAppId = settings.GetString("Support.AppId", "");
        AiHelpManager.Sdk = SupportSdks.Create(settings);
        PreInit.AttributionKeys = new AttributionKeys(
            settings.GetString(PreInit.AppTokenIosSetting, ""),
            settings.GetString(PreInit.AppTokenAndroidSetting, ""),
            settings.GetString(PreInit.AppSecretIosSetting, ""),
            settings.GetString(PreInit.AppSecretAndroidSetting, ""));
        AttributionSdks.Current = AttributionSdks.Create(settings);
        ApplyServices(settings);
        ScriptLimits.Configured = ScriptLimits.FromSettings(settings);
        ScriptLimits.ConfiguredMapEditorFolder = ScriptLimits.MapEditorFolder(settings);
    }

    /// <summary>The platform services of a new run: each SDK as the settings choose it, with its keys; nothing of a previous run is kept.</summary>
    private static void ApplyServices(BuildSettings settings)
    {
        AdManager.AppKey = settings.GetString("Ads.AppKey", "");
        AdManager.Sdk = AdSdks.Create(settings);
        FacebookManager.Sdk = LoginSdks.Create(settings);
        PurchaseClient.Use(null);
        JavaBridge.BillingClient.Reset();
        if (settings.GetString("Purchase.Sdk", "desktop") is not "desktop" and var purchases)
            throw new BuildSettingsException($"Purchase.Sdk: unknown billing client '{purchases}' (known: desktop)");
        if (settings.GetString("Notifications.Sdk", "desktop") is not "desktop" and var notifications)
            throw new BuildSettingsException($"Notifications.Sdk: unknown notification component '{notifications}' (known: desktop)");
    }

    /// <summary>
    /// Sets the start-up endpoints. One the settings leave empty is that of <paramref name="contentServer"/>
    /// (its update service answers the version check, and the ping goes to it too), or stays empty without one.
    /// </summary>
    public static void ApplyEndpoints(BuildSettings settings, Uri? contentServer)
    {
        InitializeManager.CHECK_VERSION_URL = Endpoint(settings, InitializeManager.CheckVersionUrlSetting, contentServer, "api/checkupdate");
        InitializeManager.CHECK_VERSION_URL_TEST_MODE = Endpoint(settings, InitializeManager.CheckVersionUrlTestModeSetting, contentServer, "checkupdate");
        PreInit.PING_URL = Endpoint(settings, PreInit.PingUrlSetting, contentServer, "ping");
        PreInit.PING_URL_TEST_MODE = Endpoint(settings, PreInit.PingUrlTestModeSetting, contentServer, "ping/");
        DesktopSocialLoginSdk.IdentityUrl = Endpoint(settings, "Login.IdentityUrl", contentServer, "");
    }

    /// <summary>
    /// Sets the game server's addresses: those of the settings, else the in-process server's
    /// (<paramref name="localServer"/>, <paramref name="localUdp"/>) listed after the settings' dead
    /// address, so that a run exercises address scoring; none without either.
    /// </summary>
    public static void ApplyGameServer(BuildSettings settings, Uri? localServer, Uri? localUdp)
    {
        ProjectConfig.GAME_SERVER_URL = settings.GetString(GameServerUrlSetting, "");
        var configured = settings.GetStringArray(GameServerAddressesSetting, []);
        ProjectConfig.GAME_SERVER_ADDRESSES = configured.Length > 0 ? configured
            : localServer is null ? []
            : settings.GetString(GameServerDeadAddressSetting, "") is { Length: > 0 } dead ? [dead, localServer.ToString()] : [localServer.ToString()];
        ProjectConfig.GAME_SERVER_UDP_URL = settings.GetString(GameServerUdpUrlSetting, "") is { Length: > 0 } udp ? udp : localUdp?.ToString() ?? "";
    }

    private static string Endpoint(BuildSettings settings, string setting, Uri? server, string path) =>
        settings.GetString(setting, "") is { Length: > 0 } configured ? configured
        : server is null ? ""
        : new Uri(server, path).AbsoluteUri;
}
