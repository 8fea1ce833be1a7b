/*
 * Gives Lua scripts ray casts against 2D and 3D colliders. A script makes a ray or passes an
 * origin and direction, may narrow the search with a layer mask, and gets back a hit record whose
 * `Collider` tells whether anything was met. The shapes form two separate families, under
 * `Collider2D` and `Collider`, each searched by its own query class. `Inherits` reads the base's
 * field during static initialisation, so each base must stay above its shapes, and `Module` below
 * everything it lists.
 */
using System.Numerics;
using Tolvi.Engine.Physics;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the physics queries: rays, hit records, colliders and layer masks.</summary>
public static class PhysicsLua
{
    /// <summary>
    /// Because the direction has length 1, GetPoint measures in scene units: a ray from (0, 0, 0)
    /// along (0, 0, 5) has direction (0, 0, 1), and GetPoint(2) is (0, 0, 2).
    /// </summary>
    public static readonly LuaClass<Ray> Ray = new LuaClass<Ray>("Ray", "A half-line; its direction always has length 1.")
        .ReadOnlyProperty("Origin", r => r.Origin)
        .ReadOnlyProperty("Direction", r => r.Direction)
        .Method("GetPoint", (Ray r, float distance) => r.GetPoint(distance), "The point at a distance along the ray.")
        .StaticMethod("New", (Vector3 origin, Vector3 direction) => new Ray(origin, direction));

    /// <summary>
    /// A miss also returns a record, so test `Collider` before reading the rest. `FaceIndex` can't
    /// serve as that test, since -1 also occurs on real hits.
    /// </summary>
    public static readonly LuaClass<RaycastHit> RaycastHit = new LuaClass<RaycastHit>("RaycastHit",
            "What a 3D ray cast hit; Collider is nil when nothing was hit.")
        .ReadOnlyProperty("Point", h => h.Point)
        .ReadOnlyProperty("Normal", h => h.Normal)
        .ReadOnlyProperty("Distance", h => h.Distance)
        .ReadOnlyProperty("FaceIndex", h => h.FaceIndex, "-1 for box and sphere colliders.")
        .ReadOnlyProperty("TextureCoord", h => h.TextureCoord)
        .ReadOnlyProperty("Collider", h => h.Collider);

    /// <summary>
    /// A hit at distance 5 with a limit of 20 has `Fraction` 0.25. Since an unlimited cast gives 0,
    /// use `Distance` to tell how near a hit is.
    /// </summary>
    public static readonly LuaClass<RaycastHit2D> RaycastHit2D = new LuaClass<RaycastHit2D>("RaycastHit2D",
            "What a 2D ray cast hit; Collider is nil when nothing was hit.")
        .ReadOnlyProperty("Centroid", h => h.Centroid)
        .ReadOnlyProperty("Point", h => h.Point)
        .ReadOnlyProperty("Normal", h => h.Normal)
        .ReadOnlyProperty("Distance", h => h.Distance)
        .ReadOnlyProperty("Fraction", h => h.Fraction, "Distance as a fraction of the distance limit; 0 for an unlimited cast.")
        .ReadOnlyProperty("Collider", h => h.Collider);

    /// <summary>
    /// Base of the 2D shapes: `Offset` and OverlapPoint are registered here once and reach each
    /// shape through `Inherits`.
    /// </summary>
    public static readonly LuaClass<Collider2D> Collider2D = new LuaClass<Collider2D>("Collider2D",
            "A 2D shape for ray casts, in the plane z of its object; its layer is its object's layer.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Offset", c => c.Offset, (c, v) => c.Offset = v)
        .Method("OverlapPoint", (Collider2D c, Vector2 point) => c.OverlapPoint(point), "Whether a world point lies on or inside the shape.");

    public static readonly LuaClass<BoxCollider2D> BoxCollider2D = new LuaClass<BoxCollider2D>("BoxCollider2D")
        .Inherits(Collider2D)
        .Property("Size", c => c.Size, (c, v) => c.Size = v);

    public static readonly LuaClass<CircleCollider2D> CircleCollider2D = new LuaClass<CircleCollider2D>("CircleCollider2D")
        .Inherits(Collider2D)
        .Property("Radius", c => c.Radius, (c, v) => c.Radius = v);

    /// <summary>
    /// The corners are assigned as one list that must follow the outline, because their order
    /// decides which edges the shape has.
    /// </summary>
    public static readonly LuaClass<PolygonCollider2D> PolygonCollider2D = new LuaClass<PolygonCollider2D>("PolygonCollider2D")
        .Inherits(Collider2D)
        .Property("Points", c => c.Points, (c, v) => c.Points = v, "At least three local corners in order around the outline.");

    /// <summary>
    /// Base of the 3D shapes, unrelated to `Collider2D` except through Behaviour; its shift from
    /// the object is called `Center` here, not `Offset`.
    /// </summary>
    public static readonly LuaClass<Collider> Collider = new LuaClass<Collider>("Collider", "A 3D shape for ray casts; its layer is its object's layer.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Center", c => c.Center, (c, v) => c.Center = v);

    public static readonly LuaClass<BoxCollider> BoxCollider = new LuaClass<BoxCollider>("BoxCollider")
        .Inherits(Collider)
        .Property("Size", c => c.Size, (c, v) => c.Size = v);

    public static readonly LuaClass<SphereCollider> SphereCollider = new LuaClass<SphereCollider>("SphereCollider")
        .Inherits(Collider)
        .Property("Radius", c => c.Radius, (c, v) => c.Radius = v);

    /// <summary>
    /// Layers 3 and 5 make the mask 8 + 32 = 40. GetMask skips unknown names, so a list of nothing
    /// but misspelt names gives 0, a mask with no layers. Check NameToLayer for -1 before using its
    /// result as a bit number.
    /// </summary>
    public static readonly LuaStaticClass LayerMask = new LuaStaticClass("LayerMask", typeof(LayerMask),
            "Layer masks are integers with bit n for layer n; the layers are named in the build settings.")
        .StaticMethod("NameToLayer", (string name) => Engine.Physics.LayerMask.NameToLayer(name), "The layer's number, or -1.")
        .StaticMethod("LayerToName", (int layer) => Engine.Physics.LayerMask.LayerToName(layer), "The layer's name; empty for an unnamed layer.")
        .StaticMethod("GetMask", (string[] names) => Engine.Physics.LayerMask.GetMask(names), "The mask of the named layers (a list of names); unknown names add nothing.");

    /// <summary>
    /// Raycast takes either the ray alone or all three arguments; there is no form with just a ray
    /// and a distance. To limit the distance on the usual layers, pass `DefaultRaycastLayers` as
    /// the mask.
    /// </summary>
    public static readonly LuaStaticClass Physics3D = new LuaStaticClass("Physics3D", typeof(Physics3D), "Ray casts against 3D colliders.")
        .StaticProperty("DefaultRaycastLayers", () => Engine.Physics.Physics3D.DefaultRaycastLayers, summary: "Every layer except the one named \"IgnoreRaycast\".")
        .StaticMethod("Raycast", (Ray ray) => Engine.Physics.Physics3D.Raycast(ray), "The nearest hit at any distance on the default layers; Collider is nil when none.")
        .StaticMethod("Raycast", (Ray ray, float maxDistance, int layerMask) => Engine.Physics.Physics3D.Raycast(ray, maxDistance, layerMask),
            "The nearest hit within maxDistance on the layers of layerMask; a ray that starts inside a collider does not hit it.");

    /// <summary>
    /// Raycast stays within the plane, while GetRayIntersection sends a 3D ray through the planes
    /// of the 2D shapes, which suits picking an object under the pointer. Unlike `Physics3D`, a
    /// cast that starts inside a collider reports it, so a script casting from its own object may
    /// hit itself unless the mask leaves that layer out.
    /// </summary>
    public static readonly LuaStaticClass Physics2D = new LuaStaticClass("Physics2D", typeof(Physics2D), "Ray casts against 2D colliders.")
        .StaticMethod("Raycast", (Vector2 origin, Vector2 direction) => Engine.Physics.Physics2D.Raycast(origin, direction),
            "The nearest hit of a ray in the plane, on the default layers; a collider the ray starts in is hit at distance 0.")
        .StaticMethod("Raycast", (Vector2 origin, Vector2 direction, float distance, int layerMask) => Engine.Physics.Physics2D.Raycast(origin, direction, distance, layerMask))
        .StaticMethod("GetRayIntersection", (Ray ray) => Engine.Physics.Physics2D.GetRayIntersection(ray),
            "The nearest 2D collider whose plane the 3D ray meets inside its shape.")
        .StaticMethod("GetRayIntersection", (Ray ray, float distance, int layerMask) => Engine.Physics.Physics2D.GetRayIntersection(ray, distance, layerMask));

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Ray,
        RaycastHit,
        RaycastHit2D,
        Collider2D,
        BoxCollider2D,
        CircleCollider2D,
        PolygonCollider2D,
        Collider,
        BoxCollider,
        SphereCollider,
        LayerMask,
        Physics3D,
        Physics2D,
    ];
}
