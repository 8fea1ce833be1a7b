using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;

namespace Tolvi.Core;

/// <summary>
/// A behaviour placed in a scene that survives scene loads; the first instance wins and any later
/// one destroys its whole scene object on creation.
/// </summary>
public abstract class SingletonInSceneDontDestroy<T> : Behaviour where T : SingletonInSceneDontDestroy<T>
{
    /// <summary>The registered instance; null until one registered itself.</summary>
    public static T? Instance;

    /// <summary>False for a copy that destroyed itself because another instance came first.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(Instance, this);

    protected override void Awake()
    {
        if (EngineObject.Exists(Instance))
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        SceneObject.Name = SingletonLookup.BracketedName<T>();
        SceneManager.DontDestroyOnLoad(SceneObject);
    }
}
