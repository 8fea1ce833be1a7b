/*
 * Registers scene lookup and the basic canvas widgets for scripts. UIText and Image extend
 * Graphic, and Graphic and Canvas extend EngineCoreLua.Behaviour, so all four widgets carry
 * Enabled and the component members. Graphic must stay above the two that inherit from it, because
 * the fields are initialised in order.
 */
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the engine's plain interface widgets that the scripts draw their screens with.</summary>
public static class InterfaceLua
{
    /// <summary>
    /// The lambdas use the full name Engine.Scenes.SceneManager, as the bare one would mean this
    /// field.
    /// </summary>
    public static readonly LuaStaticClass SceneManager = new LuaStaticClass("SceneManager", typeof(SceneManager), "The loaded scenes.")
        .StaticMethod("Find", (string name) => Engine.Scenes.SceneManager.Find(name), "The first active scene object of that name, or nil.").OrNil()
        .StaticProperty("ActiveSceneName", () => Engine.Scenes.SceneManager.ActiveSceneName);

    public static readonly LuaClass<Canvas> Canvas = new LuaClass<Canvas>("Canvas",
            "The root of a tree of interface widgets; the widgets below it draw in its space.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("SortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v, "Canvases with a higher order draw over those with a lower one.")
        .ReadOnlyProperty("ScaleFactor", c => c.ScaleFactor, "Screen pixels per canvas unit.")
        .ReadOnlyProperty("IsRootCanvas", c => c.IsRootCanvas, "True when no canvas lies above it.");

    /// <summary>
    /// Holds what text and pictures share; GetComponent("Graphic") returns either, as its own
    /// class.
    /// </summary>
    public static readonly LuaClass<Graphic> Graphic = new LuaClass<Graphic>("Graphic", "A widget that draws on a canvas.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Color", g => g.Color, (g, v) => g.Color = v)
        .Property("RaycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v);

    /// <summary>
    /// Assigning nil to Text stores an empty string, so a script can clear the widget without
    /// handing the engine a null.
    /// </summary>
    public static readonly LuaClass<UIText> UIText = new LuaClass<UIText>("UIText", "A plain text widget.")
        .Inherits(Graphic)
        .Property("Text", t => t.Text, (t, v) => t.Text = v ?? "")
        .Property("FontSize", t => t.FontSize, (t, v) => t.FontSize = v);

    /// <summary>
    /// OrNil belongs to Sprite, the member just before it: an image may have no sprite.
    /// </summary>
    public static readonly LuaClass<Image> Image = new LuaClass<Image>("Image", "A picture widget.")
        .Inherits(Graphic)
        .Property("FillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v)
        .Property("Sprite", i => i.Sprite, (i, v) => i.Sprite = v, "A sprite from AddressableLoader.LoadSprite, or nil.").OrNil()
        .Method("SetNativeSize", (Image i) => i.SetNativeSize());

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        SceneManager,
        Canvas,
        Graphic,
        UIText,
        Image,
    ];
}
