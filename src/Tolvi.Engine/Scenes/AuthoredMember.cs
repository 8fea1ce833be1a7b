/*
 * Finds the field or property behind a document's field name by reflection and reads or writes it.
 * Find caches its answer per type and name; FieldConverter then converts the document value to
 * Type and hands it to Set. Listener properties take another path: their Type is a list of calls,
 * and Set refills the list of the existing object instead of assigning the property. The
 * IsAuthored tests decide for Find and NamesOf alike what a document may touch.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tolvi.Engine.Events;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// A field or property a document may set by name: public and writable, or marked
/// <see cref="AuthoredAttribute"/>; or a public event (<see cref="UIEvent"/>) whose document
/// listeners are given as a list of calls and added to it.
/// </summary>
internal sealed class AuthoredMember
{
    /// <summary>
    /// Misses are cached too, as null, so a name not found on a type is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), AuthoredMember?> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private AuthoredMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    public Type Type => IsListeners(_property) ? typeof(List<ListenerCall>) : _field?.FieldType ?? _property!.PropertyType;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (IsListeners(_property))
        {
            var calls = ((IAuthoredListeners)_property!.GetValue(target)!).PersistentCalls;
            // Without the Clear, setting twice would add the calls twice; a null value leaves the
            // list empty.
            calls.Clear();
            calls.AddRange((List<ListenerCall>?)value ?? []);
            return;
        }
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    public static AuthoredMember? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    /// <summary>
    /// A name redeclared in a derived class comes out twice; FieldConverter removes the repeats.
    /// </summary>
    public static IEnumerable<string> NamesOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (IsAuthored(field))
                    yield return field.Name;
            }
            foreach (var property in t.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                if (IsAuthored(property))
                    yield return property.Name;
            }
        }
    }

    private static AuthoredMember? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Goes from the derived type to its bases, because reflection does not return a base
        // class's private members through the derived type; the first match wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, flags) is { } field && IsAuthored(field))
                return new AuthoredMember(field, null);
            if (t.GetProperty(name, flags) is { } property && IsAuthored(property))
                return new AuthoredMember(null, property);
        }
        return null;
    }

    private static bool IsAuthored(FieldInfo field) =>
        !field.IsInitOnly && !field.IsLiteral && (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute)));

    /// <summary>
    /// Needs a public getter but no setter, as Set only changes the object the getter returns.
    /// </summary>
    private static bool IsListeners(PropertyInfo? property) =>
        property is { GetMethod.IsPublic: true } && typeof(IAuthoredListeners).IsAssignableFrom(property.PropertyType);

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so a listener property passes at once and the other tests
    /// apply to ordinary properties. A non-public setter will do when the property is marked.
    /// </summary>
    private static bool IsAuthored(PropertyInfo property) =>
        IsListeners(property)
        || property.GetIndexParameters().Length == 0
        && property.SetMethod is { } setter
        && (setter.IsPublic || property.IsDefined(typeof(AuthoredAttribute)))
        && !IsEventLike(property);

    private static bool IsEventLike(PropertyInfo property) => typeof(Delegate).IsAssignableFrom(property.PropertyType);
}
