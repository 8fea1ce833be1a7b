using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Core;

/// <summary>
/// A behaviour with one instance per type: the first access finds one in the loaded scenes or makes a
/// scene object "[T]" with one. The reference is cleared when that instance is destroyed.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{

    public static T Instance => Run.Singleton = SingletonLookup.FindOrCreate(Run.Singleton, survive: false);

    /// <summary>True when an instance is registered and alive; never creates one.</summary>
    public static bool exists => EngineObject.Exists(Run.Singleton);

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Run.Singleton, this))
            return;
        Log.Info($"destroying singleton {typeof(T).FullName}");
        Run.Singleton = null;
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public T? Singleton;
    }
}
