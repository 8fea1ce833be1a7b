using Tolvi.Content;
using Tolvi.Core;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Storage;
using Tolvi.Engine.Tweening;

namespace Tolvi.Startup;

/// <summary>
/// The persistent application-wide behaviour: records the first time the application was opened,
/// keeps the store address of a newer client, and restarts (by loading the initial scene afresh)
/// or quits the game. The first instance wins.
/// </summary>
public sealed class ApplicationManager : SingletonInSceneDontDestroy<ApplicationManager>
{
    /// <summary>The preferences key of the first-open time (whole seconds since 1970 UTC; 0 or absent: not recorded).</summary>
    public static string FirstOpenTimeKey { get => Run.FirstOpenTimeKey; set => Run.FirstOpenTimeKey = value; }

    /// <summary>The initial scene, loaded again on every restart; set in the scene.</summary>
    [Authored]
    private AssetReference? _initScene = null;

    /// <summary>The store address of a newer client; set by the version check, opened by the force-update window.</summary>
    public string AppUrl { get; set; } = "";

    /// <summary>The scene <see cref="Restart"/> loads.</summary>
    public AssetReference? InitScene => _initScene;

    protected override void Start()
    {
        if (!IsRegisteredInstance)
            return;
        var now = (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        if (Preferences.GetInt(FirstOpenTimeKey, 0) != 0)
            return;
        Preferences.SetInt(FirstOpenTimeKey, now);
        Preferences.Save();
    }

    /// <summary>Kills every tween and loads the initial scene in single mode, replacing all loaded scenes.</summary>
    public void Restart()
    {
        Tweens.KillAll();
        if (_initScene is null)
        {
            Log.Error("[ApplicationManager] no initial scene is set; cannot restart");
            return;
        }
        AddressableLoader.LoadScene(_initScene, LoadSceneMode.Single, null);
    }

    /// <summary>Asks the platform to quit.</summary>
    public void Exit() => Application.Quit();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public string FirstOpenTimeKey = "FirstOpenTime";
    }
}
