using Tolvi.Engine.Core;

namespace Tolvi.Core;

/// <summary>A plain object with one instance per type, made on first access. Game thread only.</summary>
public abstract class Singleton<T> where T : class, new()
{

    public static T Instance => Run.Singleton ??= new T();

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public T? Singleton;
    }
}
