/*
 * Works out by reflection, once per behaviour type, which frame methods it overrides, and keeps
 * the answer as flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvi.Engine.Core;

/// <summary>Which per-frame methods a behaviour type overrides, so the runtime calls only those.</summary>
internal static class BehaviourTraits
{
    [Flags]
    public enum Calls
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Calls> Cache = new();

    /// <summary>
    /// A type overriding Update and LateUpdate gives 1 | 4 = 5.
    /// </summary>
    public static Calls Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.Update)) ? Calls.Update : Calls.None)
        | (Overrides(t, nameof(Behaviour.FixedUpdate)) ? Calls.FixedUpdate : Calls.None)
        | (Overrides(t, nameof(Behaviour.LateUpdate)) ? Calls.LateUpdate : Calls.None));

    /// <summary>
    /// The lookup finds the most derived parameterless method, so Behaviour as declaring type means
    /// nothing overrode it.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
