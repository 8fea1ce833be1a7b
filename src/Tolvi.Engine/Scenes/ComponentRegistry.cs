using System.Collections.Concurrent;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>The component types a document of this run may name. A name not registered here is refused.</summary>
public static class ComponentRegistry
{
    private static ConcurrentDictionary<string, (Type Type, Func<Component> Create)> Types => EngineRuntime.Current.Components.Types;

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its type name by default).</summary>
    public static void Register<T>(string? name = null) where T : Component, new() =>
        Types[name ?? typeof(T).Name] = (typeof(T), static () => new T());

    public static bool TryGet(string name, out Type type, out Func<Component> create)
    {
        if (Types.TryGetValue(name, out var entry))
        {
            type = entry.Type;
            create = entry.Create;
            return true;
        }
        type = typeof(Component);
        create = null!;
        return false;
    }

    public static IEnumerable<string> Names => Types.Keys.Order(StringComparer.Ordinal);
}
