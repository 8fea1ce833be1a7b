using System.Globalization;
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Networking;
using Tolvi.Engine.Scenes;
using Tolvi.Platform;
using Tolvi.Platform.Attribution;

namespace Tolvi.Startup;

/// <summary>
/// The first behaviour of the first scene. On creation it fixes the frame rate, launches the
/// attribution SDK, switches the log and the in-game log viewer ("Reporter") on or off, sends a ping
/// and logs the writable directory.
/// </summary>
public sealed class PreInit : Behaviour
{
    public const string PingUrlSetting = "Startup.PingUrl";
    public const string PingUrlTestModeSetting = "Startup.PingUrlTestMode";
    public const string AppTokenIosSetting = "Attribution.AppTokenIos";
    public const string AppTokenAndroidSetting = "Attribution.AppTokenAndroid";
    public const string AppSecretIosSetting = "Attribution.AppSecretIos";
    public const string AppSecretAndroidSetting = "Attribution.AppSecretAndroid";

    /// <summary>The name of the in-game log viewer's scene object.</summary>
    public const string ReporterName = "Reporter";

    /// <summary>The production ping endpoint (HTTPS, path "/ping"); empty sends no ping.</summary>
    public static string PING_URL { get => Run.PING_URL; set => Run.PING_URL = value; }

    /// <summary>The test ping endpoint (plain HTTP, path "/ping/"); empty sends no ping.</summary>
    public static string PING_URL_TEST_MODE { get => Run.PING_URL_TEST_MODE; set => Run.PING_URL_TEST_MODE = value; }

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        SQLiteDatabase.PrepareKey();
        LaunchAttribution();
        Log.Enabled = ProjectConfig.IS_LOG_ENABLED;
        if (ProjectConfig.IS_LOG_ENABLED)
            Log.Info("Log enabled.");
        SceneManager.Find(ReporterName)?.SetActive(ProjectConfig.IS_LOG_ENABLED);
        Ping(ProjectConfig.IS_TEST_MODE ? PING_URL_TEST_MODE : PING_URL);
        Log.Info("本地文件存储路径:\n " + PathHelper.GetWritablePath());
    }

    /// <summary>The attribution app tokens and secrets of the build, by platform.</summary>
    internal static AttributionKeys AttributionKeys { get => Run.AttributionKeys; set => Run.AttributionKeys = value; }

    private static void LaunchAttribution()
    {
        var testMode = ProjectConfig.IS_TEST_MODE;
        var ios = PlatformInterface.Instance.IsSystemIOS();
        var token = ios ? AttributionKeys.TokenIos : AttributionKeys.TokenAndroid;
        var config = new AttributionConfig
        {
            AppToken = token,
            Environment = testMode ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production,
            LogLevel = testMode ? AttributionLogLevel.Verbose : AttributionLogLevel.Info,
            LaunchDeferredDeeplink = true,
            Secret = ParseSecret(ios ? AttributionKeys.SecretIos : AttributionKeys.SecretAndroid),
        };
        AttributionSdks.Current.Start(config);
    }

    /// <summary>Reads "id,info1,info2,info3,info4"; null for an empty setting.</summary>
    internal static AttributionSecret? ParseSecret(string text)
    {
        if (text.Length == 0)
            return null;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 5
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var info1)
            || !uint.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var info2)
            || !uint.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var info3)
            || !uint.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var info4))
            throw new BuildSettingsException("an attribution app secret is a secret id and four unsigned 32-bit numbers, separated by commas");
        return new AttributionSecret(id, info1, info2, info3, info4);
    }

    // Fired and forgotten: nothing waits for the answer, and a failure is silent.
    private static void Ping(string url)
    {
        if (url.Length > 0)
            _ = WebRequest.Get(url);
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string PING_URL = "";
        public string PING_URL_TEST_MODE = "";
        public AttributionKeys AttributionKeys = new("", "", "", "");
    }
}
