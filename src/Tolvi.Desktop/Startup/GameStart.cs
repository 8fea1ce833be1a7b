using Tolvi.Content;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Demo;
using Tolvi.Desktop.Options;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Settings;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Physics;
using Tolvi.Engine.UI;
using Tolvi.ScriptHost;
using Tolvi.Startup;
using Tolvi.Text;

namespace Tolvi.Desktop.Startup;

/// <summary>
/// Brings the game up for one desktop run: build configuration from the settings and the command
/// line, the content system with its server, the start-up endpoints, and the first scene loaded
/// through the content system. Disposing it ends the run's content service and puts back what the
/// command line changed only for this run (the log switch, the stored language).
/// </summary>
internal sealed class GameStart : IDisposable
{
    /// <summary>The scene every run begins with.</summary>
    public const string FirstSceneKey = "Assets/Scenes/First.scene.json";

    private readonly ContentService _content;
    private readonly bool _logWasEnabled;
    private readonly string? _languageBefore;
    private readonly string? _languageOfRun;

    private GameStart(ContentService content, bool logWasEnabled, string? languageBefore, string? languageOfRun, AsyncOperation<Scene> firstScene)
    {
        _content = content;
        _logWasEnabled = logWasEnabled;
        _languageBefore = languageBefore;
        _languageOfRun = languageOfRun;
        FirstScene = firstScene;
    }

    /// <summary>The load of the first scene.</summary>
    public AsyncOperation<Scene> FirstScene { get; }

    /// <summary>The content server of this run.</summary>
    public Uri ServerUrl => _content.ServerUrl;

    /// <param name="contentSource">The content source folder (its update-service file answers the in-process version checks).</param>
    public static GameStart Begin(DesktopOptions options, BuildSettings settings, string contentSource)
    {
        RegisterComponents();
        SecuritySettings.Apply(settings);
        ProjectConfig.IS_TEST_MODE = options.TestMode || settings.GetBool("Client.TestMode", false);
        ProjectConfig.IS_LOG_ENABLED = options.LogEnabled || settings.GetBool("Client.LogEnabled", false);
        var logWasEnabled = Log.Enabled;
        Log.Enabled = ProjectConfig.IS_LOG_ENABLED;
        ContentService? content = null;
        try
        {
            content = ContentService.Start(settings, options.ContentServer, contentSource);
            ConfigureEndpoints(settings, content.ServerUrl);
            string? languageBefore = null;
            string? languageOfRun = null;
            if (options.Language is { } language)
            {
                languageBefore = Preferences.HasKey(LocalizationModel.LANGUAGE_KEY) ? Preferences.GetString(LocalizationModel.LANGUAGE_KEY) : null;
                languageOfRun = language.ToString();
                Preferences.SetString(LocalizationModel.LANGUAGE_KEY, languageOfRun);
            }
            var firstScene = content.System.LoadScene(FirstSceneKey, LoadSceneMode.Single);
            return new GameStart(content, logWasEnabled, languageBefore, languageOfRun, firstScene);
        }
        catch
        {
            content?.Dispose();
            Log.Enabled = logWasEnabled;
            throw;
        }
    }

    /// <summary>Makes every behaviour of the host nameable in documents.</summary>
    public static void RegisterComponents()
    {
        InterfaceComponents.Register();
        PhysicsComponents.Register();
        ScriptHostComponents.Register();
        TextComponents.Register();
        StartupComponents.Register();
        DemoScene.RegisterComponents();
    }

    /// <summary>
    /// Endpoints the build settings leave empty are those of the content server: its update service
    /// answers the version check, and the ping goes to it too.
    /// </summary>
    private static void ConfigureEndpoints(BuildSettings settings, Uri server)
    {
        InitializeManager.CHECK_VERSION_URL = Endpoint(settings, InitializeManager.CheckVersionUrlSetting, server, "api/checkupdate");
        InitializeManager.CHECK_VERSION_URL_TEST_MODE = Endpoint(settings, InitializeManager.CheckVersionUrlTestModeSetting, server, "checkupdate");
        PreInit.PING_URL = Endpoint(settings, PreInit.PingUrlSetting, server, "ping");
        PreInit.PING_URL_TEST_MODE = Endpoint(settings, PreInit.PingUrlTestModeSetting, server, "ping/");
    }

    private static string Endpoint(BuildSettings settings, string setting, Uri server, string path) =>
        settings.GetString(setting, "") is { Length: > 0 } configured ? configured : new Uri(server, path).AbsoluteUri;

    public void Dispose()
    {
        if (_languageOfRun is not null && Preferences.GetString(LocalizationModel.LANGUAGE_KEY) == _languageOfRun)
        {
            if (_languageBefore is null)
                Preferences.DeleteKey(LocalizationModel.LANGUAGE_KEY);
            else
                Preferences.SetString(LocalizationModel.LANGUAGE_KEY, _languageBefore);
            Preferences.Save();
        }
        _content.Dispose();
        Log.Enabled = _logWasEnabled;
    }
}
