using System.Collections.Concurrent;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Animation;

/// <summary>The state behaviour types that animator states of this run may name.</summary>
public static class StateMachineBehaviours
{
    private static ConcurrentDictionary<string, Func<StateMachineBehaviour>> Types => EngineRuntime.Current.Service<Registry>().Types;

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its type name by default).</summary>
    public static void Register<T>(string? name = null) where T : StateMachineBehaviour, new() =>
        Types[name ?? typeof(T).Name] = static () => new T();

    public static StateMachineBehaviour? Create(string name) => Types.TryGetValue(name, out var create) ? create() : null;

    public static IEnumerable<string> Names => Types.Keys.Order(StringComparer.Ordinal);

    private sealed class Registry
    {
        public ConcurrentDictionary<string, Func<StateMachineBehaviour>> Types { get; } = new(StringComparer.Ordinal);
    }
}
