using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Support;
using Tolvi.Startup;
using Tolvi.TestKit;
using Tolvi.Text;

namespace Tolvi.Tests.Text;

/// <summary>
/// The two localisation models and the application manager on a scene object of their own, as the
/// first scene has them. The manager has no initial scene, so each restart asked of it only logs
/// that it cannot load one; those lines are counted.
/// </summary>
internal sealed class LocalizationScene : IDisposable
{
    public const string SampleConfig = "Assets/Localization/LocalizationConfig.asset";

    private readonly SceneObject _object;
    private readonly IDisposable _restarts;

    private LocalizationScene(SceneObject sceneObject, LocalizationModel model, GameTextModel texts)
    {
        _object = sceneObject;
        Model = model;
        Texts = texts;
        _restarts = Log.Listen((_, message) =>
        {
            if (message.Contains("[ApplicationManager] no initial scene is set", StringComparison.Ordinal))
                Restarts++;
        });
    }

    public LocalizationModel Model { get; }

    public GameTextModel Texts { get; }

    public int Restarts { get; private set; }

    /// <summary>Starts both models with <paramref name="stored"/> as the stored choice (none when null) and waits until the table start completed.</summary>
    public static LocalizationScene Start(string? stored, string configKey = SampleConfig, bool waitForTexts = true)
    {
        Reset();
        if (stored is null)
            Preferences.DeleteKey(LocalizationModel.LANGUAGE_KEY);
        else
            Preferences.SetString(LocalizationModel.LANGUAGE_KEY, stored);
        var sceneObject = new SceneObject("Localization");
        sceneObject.SetActive(false);
        sceneObject.AddComponent<ApplicationManager>();
        var model = sceneObject.AddComponent<LocalizationModel>();
        model.m_localizationConfigAddr = new AssetReference(configKey);
        var texts = sceneObject.AddComponent<GameTextModel>();
        var scene = new LocalizationScene(sceneObject, model, texts);
        sceneObject.SetActive(true);
        if (waitForTexts)
            ContentTestKit.Until(() => texts.IsLoaded);
        else
            ContentTestKit.Until(() => model.Isloaded);
        return scene;
    }

    /// <summary>A fresh support bridge on the desktop stand-in; what it was asked goes to its record file.</summary>
    public static void UseDesktopSupport() => AiHelpManager.Use(new AiHelpManager(new DesktopSupportSdk()));

    public void Dispose()
    {
        _restarts.Dispose();
        EngineObject.DestroyImmediate(_object);
        Reset();
    }

    private static void Reset()
    {
        LocalizationModel.Instance = null;
        GameTextModel.Instance = null;
        ApplicationManager.Instance = null;
        UseDesktopSupport();
    }
}
