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
    public static T? Instance { get => Run.Instance; set => Run.Instance = value; }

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

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public T? Instance;
    }
}
