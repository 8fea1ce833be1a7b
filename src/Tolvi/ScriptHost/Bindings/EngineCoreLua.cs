/*
 * Describes scene objects, components, transforms and frame time to the script bridge as static
 * tables of lambdas over the host types. The tables are built by field initialisers, which run
 * from top to bottom, so a class handed to Inherits has to be declared above the one that extends
 * it, and Module comes last to collect them. HostBindings.All reads Module, while GetComponent and
 * AddComponent look back into HostBindings when a script calls them. Those two share
 * ScriptsMayHold, which decides which components a script may get hold of.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Scenes;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the engine's scene objects, components, transforms and frame time.</summary>
public static class EngineCoreLua
{
    /// <summary>
    /// Root of the Inherits chain, so Name and InstanceId reach scene objects and components alike.
    /// It stands first because the initialisers below read this field; moved under them, it would
    /// still be null when they run.
    /// </summary>
    public static readonly LuaClass<EngineObject> EngineObject = new LuaClass<EngineObject>("EngineObject",
            "Anything the engine owns. A destroyed one reads as nil when handed to a script.")
        .Property("Name", o => o.Name, (o, v) => o.Name = v)
        .ReadOnlyProperty("InstanceId", o => o.InstanceId);

    /// <summary>
    /// New with a name alone and New with a nil parent both leave the object at the root. The forms
    /// that take a parent go through NewObject, whose last argument picks a plain or a rect
    /// transform. GetComponent answers an unknown name with nil, while AddComponent raises, so
    /// scripts can probe with the first but must know the name for the second.
    /// </summary>
    public static readonly LuaClass<SceneObject> SceneObject = new LuaClass<SceneObject>("SceneObject",
            "A node of the scene graph with a transform, children, an active flag and components.")
        .Inherits(EngineObject)
        .StaticMethod("New", (string name) => new SceneObject(name), "An empty object at the root of the scene; give it components with AddComponent.")
        .StaticMethod("New", (string name, Transform? parent) => NewObject(name, parent, false), "An empty object under parent, at its origin.")
        .StaticMethod("NewUI", (string name, Transform? parent) => NewObject(name, parent, true),
            "An empty interface object (with a RectTransform) under parent, for example a canvas or a panel.")
        .StaticMethod("Instantiate", (SceneObject original, Transform? parent) => Content.AddressableLoader.InstantiateLike(original, parent),
            "A new instance of the template that original is an instance of (LoadTemplate, template:Instantiate), at once, under parent, as the template has it; raises for an object that is no template's instance.")
        .ReadOnlyProperty("Transform", go => go.Transform)
        .ReadOnlyProperty("RectTransform", go => go.RectTransform, "The transform when it is a rect transform, else nil.").OrNil()
        .Property("Tag", go => go.Tag, (go, v) => go.Tag = v)
        .Property("Layer", go => go.Layer, (go, v) => go.Layer = v)
        .ReadOnlyProperty("ActiveSelf", go => go.ActiveSelf)
        .ReadOnlyProperty("ActiveInHierarchy", go => go.ActiveInHierarchy)
        .Method("SetActive", (SceneObject go, bool value) => go.SetActive(value))
        .Method("CompareTag", (SceneObject go, string tag) => go.CompareTag(tag))
        .Method("GetComponent", (SceneObject go, string typeName) => FindComponent(go, typeName),
            "The first component of the named type, or nil. The name is a class of this reference that is a Component (\"RectTransform\", \"Canvas\", \"UIText\") or a type that scene documents may name, and the component comes back as its own class. Components without script members of their own (the script runtime's manager) read as nil.").OrNil()
        .Method("AddComponent", (SceneObject go, string typeName) => AddComponent(go, typeName),
            "Adds a component of the named type that documents may name and that has script members of its own; raises for any other name.");

    /// <summary>
    /// Being registered under its own name makes "Component" a valid argument for GetComponent: it
    /// then matches the first living component that ScriptsMayHold accepts.
    /// </summary>
    public static readonly LuaClass<Component> Component = new LuaClass<Component>("Component")
        .Inherits(EngineObject)
        .ReadOnlyProperty("SceneObject", c => c.SceneObject)
        .ReadOnlyProperty("Transform", c => c.Transform);

    /// <summary>
    /// A registration for Behaviour itself does not open a component to scripts: ScriptsMayHold
    /// stops its walk here, so a subclass needs a registered class nearer to it.
    /// </summary>
    public static readonly LuaClass<Behaviour> Behaviour = new LuaClass<Behaviour>("Behaviour")
        .Inherits(Component)
        .Property("Enabled", b => b.Enabled, (b, v) => b.Enabled = v)
        .ReadOnlyProperty("IsActiveAndEnabled", b => b.IsActiveAndEnabled);

    /// <summary>
    /// GetChild keeps the engine's 0-based index instead of Lua's count from 1: with a ChildCount
    /// of 3 the children are 0, 1 and 2. SetParent without the flag leaves worldPositionStays to
    /// the engine's default; a script that cares whether the object keeps its place should pass it.
    /// </summary>
    public static readonly LuaClass<Transform> Transform = new LuaClass<Transform>("Transform",
            "Position, rotation (Euler angles in degrees) and scale relative to the parent, and the links of the scene graph.")
        .Inherits(Component)
        .ReadOnlyProperty("Parent", t => t.Parent).OrNil()
        .ReadOnlyProperty("ChildCount", t => t.ChildCount)
        .Property("LocalPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
        .Property("Position", t => t.Position, (t, v) => t.Position = v)
        .Property("LocalScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
        .Property("LocalEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
        .Property("EulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v)
        .ReadOnlyProperty("LossyScale", t => t.LossyScale)
        .Method("GetChild", (Transform t, int index) => t.GetChild(index), "The child at a 0-based index.")
        .Method("Find", (Transform t, string path) => t.Find(path), "The descendant at a path of names separated by \"/\", or nil.").OrNil()
        .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
        .Method("SetParent", (Transform t, Transform? parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
        .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
        .Method("SetSiblingIndex", (Transform t, int index) => t.SetSiblingIndex(index))
        .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
        .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
        .Method("IsChildOf", (Transform t, Transform other) => t.IsChildOf(other))
        .Method("TransformPoint", (Transform t, Vector3 local) => t.TransformPoint(local))
        .Method("InverseTransformPoint", (Transform t, Vector3 world) => t.InverseTransformPoint(world));

    /// <summary>
    /// Adds only the layout members; position, hierarchy and sibling order come from Transform
    /// through Inherits, which here takes the field above and not the type.
    /// </summary>
    public static readonly LuaClass<RectTransform> RectTransform = new LuaClass<RectTransform>("RectTransform",
            "The transform of an interface element: anchors, pivot, size delta and anchored position.")
        .Inherits(Transform)
        .Property("AnchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v)
        .Property("AnchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v)
        .Property("Pivot", t => t.Pivot, (t, v) => t.Pivot = v)
        .Property("SizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v)
        .Property("AnchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v)
        .ReadOnlyProperty("Size", t => t.Size);

    /// <summary>
    /// The getters are lambdas, so each read asks the engine anew and no value is frozen at
    /// registration. TimeScale is the one member with a setter. The full name Engine.Core.Time is
    /// needed because a plain Time in an expression means this field.
    /// </summary>
    public static readonly LuaStaticClass Time = new LuaStaticClass("Time", typeof(Time), "Frame time, in seconds.")
        .StaticProperty("DeltaTime", () => Engine.Core.Time.DeltaTime, summary: "Scaled duration of the current frame.")
        .StaticProperty("UnscaledDeltaTime", () => Engine.Core.Time.UnscaledDeltaTime)
        .StaticProperty("Now", () => Engine.Core.Time.Now, summary: "Scaled time since start.")
        .StaticProperty("UnscaledNow", () => Engine.Core.Time.UnscaledNow)
        .StaticProperty("RealtimeSinceStartup", () => Engine.Core.Time.RealtimeSinceStartup)
        .StaticProperty("FrameCount", () => Engine.Core.Time.FrameCount)
        .StaticProperty("TimeScale", () => Engine.Core.Time.TimeScale, v => Engine.Core.Time.TimeScale = v)
        .StaticProperty("FixedDeltaTime", () => Engine.Core.Time.FixedDeltaTime);

    // Built on first use: the list of classes holds this class's own registrations.
    private static readonly Lazy<Dictionary<string, Type>> s_componentClasses = new(() => HostBindings.All
        .Where(c => typeof(Component).IsAssignableFrom(c.HostType))
        .GroupBy(c => c.Name, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First().HostType, StringComparer.Ordinal));

    /// <summary>
    /// Backs the New and NewUI overloads that take a parent.
    /// </summary>
    private static SceneObject NewObject(string name, Transform? parent, bool rectTransform)
    {
        var go = new SceneObject(name, rectTransform);
        // A parent that does not exist leaves the object at the root. With worldPositionStays
        // false the local values are kept: under an unrotated, unscaled parent at (5, 0, 0) the
        // object lands at (5, 0, 0) with local position zero, where true would hold it at the
        // world origin with local (-5, 0, 0).
        if (Engine.Core.EngineObject.Exists(parent))
            go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>
    /// Resolves the name to a type first, then takes the first match in the order of go.Components.
    /// </summary>
    private static Component? FindComponent(SceneObject go, string typeName)
    {
        // Script class names win over registry names; the registry is asked only when the first
        // lookup misses, and then it overwrites type. The first lookup is case-sensitive.
        if (!s_componentClasses.Value.TryGetValue(typeName, out var type) && !ComponentRegistry.TryGet(typeName, out type, out _))
            return null;
        // Subclasses match too: asking for "Graphic" finds an Image. ScriptsMayHold gets the
        // component's actual type and not the requested one, so a broad name such as "Behaviour"
        // passes over a component closed to scripts and the search goes on.
        foreach (var component in go.Components)
            if (type.IsInstanceOfType(component) && component.IsAlive && ScriptsMayHold(component.GetType()))
                return component;
        return null;
    }

    /// <summary>
    /// Accepts registry names only, since the registry also supplies the factory; a name known
    /// merely as a script class raises. Both checks come before the object is touched, so a refused
    /// call leaves it unchanged.
    /// </summary>
    private static Component AddComponent(SceneObject go, string typeName)
    {
        if (!ComponentRegistry.TryGet(typeName, out var type, out var create))
            throw new ArgumentException($"'{typeName}' is not a component type");
        if (!ScriptsMayHold(type))
            throw new ArgumentException($"'{typeName}' has no script members; scripts cannot add it");
        return go.AddComponent(create);
    }

    /// <summary>
    /// True when a class registered for scripts covers the type more closely than the generic bases:
    /// a component without members of its own (the script runtime's manager) would hand scripts only
    /// <c>Enabled</c> and destruction, which can stop the scripts for good.
    /// </summary>
    private static bool ScriptsMayHold(Type type)
    {
        // Binds matches exact types, hence the walk up the bases: an unregistered subclass of
        // Image passes at its second step. The walk must stop before Behaviour and Component,
        // which are registered themselves and would let every component through. A type directly
        // on Behaviour without its own class therefore gives false.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            if (HostBindings.Binds(t))
                return true;
        return false;
    }

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        EngineObject,
        SceneObject,
        Component,
        Behaviour,
        Transform,
        RectTransform,
        Time,
    ];
}
