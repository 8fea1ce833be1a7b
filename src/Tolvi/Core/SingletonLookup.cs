/*
 * Returns the live current instance, else one found in the scenes, else a new one; callers must
 * store the result themselves.
 */
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;

namespace Tolvi.Core;

/// <summary>The find-or-create step shared by the behaviour singletons made on demand.</summary>
internal static class SingletonLookup
{
    public static T FindOrCreate<T>(T? current, bool survive) where T : Behaviour, new()
    {
        // A destroyed object counts as absent, so a stale reference leads to a new lookup.
        if (EngineObject.Exists(current))
            return current!;
        if (SceneManager.FindObjectOfType<T>() is { } found)
            return found;
        Log.Info($"creating singleton {typeof(T).FullName}");
        var sceneObject = new SceneObject(BracketedName<T>());
        var created = sceneObject.AddComponent<T>();
        // Applies only to a newly created object, not a found one.
        if (survive)
            SceneManager.DontDestroyOnLoad(sceneObject);
        return created;
    }

    public static string BracketedName<T>() => $"[{typeof(T).Name}]";
}
