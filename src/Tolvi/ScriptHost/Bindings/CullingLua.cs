/*
 * Lets scripts watch which spheres come into or leave a camera's view. A script builds
 * BoundingSphere values, hands them to a CullingGroup as a list, and gets a CullingGroupEvent
 * through OnStateChanged when a sphere's visibility changes. The group is created by the script,
 * which therefore also has to dispose it. Module lists the three tables and stays below them,
 * because static initializers run in textual order.
 */
using System.Numerics;
using Tolvi.Engine.Culling;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of culling groups.</summary>
public static class CullingLua
{
    /// <summary>
    /// Position and Radius cannot be set from scripts. To move a sphere, make a new one with New,
    /// put it in the list and call SetBoundingSpheres again.
    /// </summary>
    public static readonly LuaClass<BoundingSphere> BoundingSphere = new LuaClass<BoundingSphere>("BoundingSphere", "A sphere in world units.")
        .ReadOnlyProperty("Position", s => s.Position)
        .ReadOnlyProperty("Radius", s => s.Radius)
        .StaticMethod("New", (Vector3 position, float radius) => new BoundingSphere(position, radius));

    /// <summary>
    /// Index counts from 0 but a Lua list from 1, so the sphere behind an event is spheres[e.Index
    /// + 1]: Index 0 is the first entry of the list.
    /// </summary>
    public static readonly LuaClass<CullingGroupEvent> CullingGroupEvent = new LuaClass<CullingGroupEvent>("CullingGroupEvent",
            "One sphere whose visibility changed.")
        .ReadOnlyProperty("Index", e => e.Index, "The sphere's 0-based position in the array.")
        .ReadOnlyProperty("IsVisible", e => e.IsVisible)
        .ReadOnlyProperty("WasVisible", e => e.WasVisible)
        .ReadOnlyProperty("HasBecomeVisible", e => e.HasBecomeVisible)
        .ReadOnlyProperty("HasBecomeInvisible", e => e.HasBecomeInvisible);

    /// <summary>
    /// OnStateChanged holds one value, so assigning a second function replaces the first, and nil
    /// removes it. SetBoundingSpheres sets the count to the list's length, so a different count has
    /// to be set after it, not before. IsVisible answers from the last evaluation, so spheres just
    /// handed over are not yet reflected in it.
    /// </summary>
    public static readonly LuaClass<CullingGroup> CullingGroup = new LuaClass<CullingGroup>("CullingGroup",
            "Spheres tested against a camera's view every frame; each change of a sphere's visibility is reported. Dispose a group when done with it.")
        .StaticMethod("New", () => new CullingGroup())
        .Property("TargetCamera", g => g.TargetCamera, (g, v) => g.TargetCamera = v, "nil means the main camera.").OrNil()
        .Field<Action<CullingGroupEvent>?>("OnStateChanged", g => g.OnStateChanged, (g, v) => g.OnStateChanged = v,
            "Called with a CullingGroupEvent for every sphere whose visibility changed.")
        .ReadOnlyProperty("Count", g => g.Count)
        .ReadOnlyProperty("IsDisposed", g => g.IsDisposed)
        .Method("SetBoundingSpheres", (CullingGroup g, BoundingSphere[] spheres) => g.SetBoundingSpheres(spheres),
            "Takes a list of spheres; the count becomes its length. Changing the list afterwards does not move the spheres: hand it over again.")
        .Method("SetBoundingSphereCount", (CullingGroup g, int count) => g.SetBoundingSphereCount(count))
        .Method("IsVisible", (CullingGroup g, int index) => g.IsVisible(index), "Whether the sphere at a 0-based index was in view at the last evaluation.")
        .Method("Dispose", (CullingGroup g) => g.Dispose());

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        BoundingSphere,
        CullingGroupEvent,
        CullingGroup,
    ];
}
