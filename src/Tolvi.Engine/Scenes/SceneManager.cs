using Tolvi.Engine.Async;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>Scene loading and object lookup for the current runtime.</summary>
public static class SceneManager
{
    private static SceneRegistry Scenes => EngineRuntime.Current.Scenes;

    public static Scene ActiveScene => Scenes.Active;

    public static string ActiveSceneName => Scenes.Active.Name;

    /// <summary>Loads at the end of the current frame.</summary>
    public static AsyncOperation<Scene> LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(name, mode);

    public static AsyncOperation<Scene> LoadScene(SceneDocument document, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.Load(document, mode);

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject sceneObject) => Scenes.MarkSurvivor(sceneObject);

    /// <summary>The first active object of that name, in load order, depth first.</summary>
    public static SceneObject? Find(string name) => Scenes.FindByName(name);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        Scenes.FindObjectsOfType(results, includeInactive);
        return results;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var results = FindObjectsOfType<T>(includeInactive);
        return results.Count > 0 ? results[0] : null;
    }
}
