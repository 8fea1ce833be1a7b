using Tolvi.Engine.Core;

namespace Tolvi.Core;

/// <summary>
/// As <see cref="SingletonMono{T}"/>, but a scene object it makes survives scene loads, and the
/// reference is not cleared on destruction (a destroyed instance reads as absent anyway).
/// </summary>
public abstract class SingletonMonoDontDestroy<T> : Engine.Core.Behaviour where T : SingletonMonoDontDestroy<T>, new()
{

    public static T Instance => Run.Singleton = SingletonLookup.FindOrCreate(Run.Singleton, survive: true);

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public T? Singleton;
    }
}
