using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Core;

/// <summary>
/// A behaviour placed in a scene that registers itself on creation when no instance is registered;
/// a later one stays unregistered. The reference is cleared when the registered one is destroyed.
/// </summary>
public abstract class SingletonInScene<T> : Behaviour where T : SingletonInScene<T>
{
    /// <summary>The registered instance; null until one registered itself.</summary>
    public static T? Instance { get => Run.Instance; set => Run.Instance = value; }

    protected override void Awake()
    {
        if (EngineObject.Exists(Instance))
            return;
        Instance = (T)this;
        SceneObject.Name = SingletonLookup.BracketedName<T>();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this))
            return;
        Log.Info($"destroying singleton {typeof(T).FullName}");
        Instance = null;
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public T? Instance;
    }
}
