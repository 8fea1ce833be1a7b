using System.Numerics;
using Tolvi.Engine.Rendering;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of colours and cameras.</summary>
public static class RenderingLua
{
    /// <summary>
    /// The channels have getters only, so a script changes a tint by making a new colour and
    /// assigning that. New is registered twice under one name: New(1, 0, 0) uses the three-number
    /// constructor, which settles the alpha itself, and New(1, 0, 0, 0.5) passes it.
    /// </summary>
    public static readonly LuaClass<Color> Color = new LuaClass<Color>("Color", "A colour value, four channels from 0 to 1.")
        .ReadOnlyProperty("R", c => c.R)
        .ReadOnlyProperty("G", c => c.G)
        .ReadOnlyProperty("B", c => c.B)
        .ReadOnlyProperty("A", c => c.A)
        .StaticMethod("New", (float r, float g, float b) => new Color(r, g, b))
        .StaticMethod("New", (float r, float g, float b, float a) => new Color(r, g, b, a));

    /// <summary>
    /// OrthographicSize is half the visible height: with 5 on a screen 1000 pixels high, 10 units
    /// fill the height, so one unit covers 100 pixels. The text of Main is passed by name because
    /// the next positional parameter of StaticProperty is the setter.
    /// </summary>
    public static readonly LuaClass<Camera> Camera = new LuaClass<Camera>("Camera",
            "An orthographic camera looking along +z; screen points are pixels from the bottom left.")
        .Inherits(EngineCoreLua.Behaviour)
        .StaticProperty("Main", () => Engine.Rendering.Camera.Main, summary: "The enabled camera tagged \"MainCamera\", else the first enabled one, or nil.")
        .Property("OrthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v, "World units from the screen's centre to its top edge.")
        .Method("ScreenPointToRay", (Camera c, Vector2 screen) => c.ScreenPointToRay(screen))
        .Method("WorldToScreenPoint", (Camera c, Vector3 world) => c.WorldToScreenPoint(world))
        .Method("ScreenToWorldPoint", (Camera c, Vector2 screen) => c.ScreenToWorldPoint(screen));

    /// <summary>
    /// A sprite 200 pixels wide at 100 pixels per unit covers 2 world units. OrNil qualifies the
    /// member registered just before it, here Sprite, so keep the two together. Of two overlapping
    /// sprites with orders 0 and 5, the one with 5 is drawn later and covers the other.
    /// </summary>
    public static readonly LuaClass<SpriteRenderer> SpriteRenderer = new LuaClass<SpriteRenderer>("SpriteRenderer",
            "Draws a sprite in the world at its pixel size over its pixels-per-unit, tinted.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Sprite", r => r.Sprite, (r, v) => r.Sprite = v, "A sprite from AddressableLoader.LoadSprite, or nil.").OrNil()
        .Property("Color", r => r.Color, (r, v) => r.Color = v)
        .Property("SortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v, "Lower orders draw first.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Color,
        Camera,
        SpriteRenderer,
    ];
}
